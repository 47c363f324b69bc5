using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// Petals round an axis: the cross-section swells into a number of lobes that turn slowly. The angle
/// is taken as a power of the unit direction, so no arc tangent is needed, and the lobes fade out
/// towards the axis, where the angle has no meaning.
/// </summary>
public sealed class LobesDeformer : Deformer
{
    private float _cos = 1f, _sin;
    private float _breath;

    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Number of lobes, 1–8.</summary>
    public int Count { get; set; } = 4;

    /// <summary>Largest swelling of a lobe (0.12 = 12 %).</summary>
    public float Amount { get; set; } = 0.12f;

    /// <summary>Radians per second the lobes turn.</summary>
    public float Speed { get; set; } = 0.7f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context)
    {
        (_sin, _cos) = MathF.SinCos(PhaseAngle(context.Time, Speed, Phase));
        _breath = Amount * (0.7f + 0.3f * Oscillate(context.Time, Speed * 1.7f, Phase + 1f));
    }

    public override void Deform(Span<Vector3> points)
    {
        var axis = Axis;
        var count = Math.Clamp(Count, 1, 8);
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            var rho2 = q.X * q.X + q.Z * q.Z;
            if (rho2 < 1e-12f) continue;
            var inverseRho = 1f / MathF.Sqrt(rho2);
            var c = q.X * inverseRho;
            var s = q.Z * inverseRho;
            // (c + i s)^count = cos(count θ) + i sin(count θ).
            float cn = c, sn = s;
            for (var n = 1; n < count; n++)
            {
                var next = cn * c - sn * s;
                sn = sn * c + cn * s;
                cn = next;
            }
            var wave = cn * _cos + sn * _sin;
            var fade = rho2 / (rho2 + 0.15f);
            var f = 1f + _breath * wave * fade;
            points[i] = AxisFrame.FromFrame(new Vector3(q.X * f, q.Y, q.Z * f), axis);
        }
    }
}
