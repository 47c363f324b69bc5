using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// The top sags unevenly and the bottom spreads, as if the shape softened in the heat, then it firms
/// up again. Works in the mesh's own y (up).
/// </summary>
public sealed class MeltDeformer : Deformer
{
    private float _amount;
    private float _drift1, _drift2;

    /// <summary>Largest melt, 0–1.</summary>
    public float Amount { get; set; } = 0.7f;

    /// <summary>Half the height of the shape; sets where top and bottom are.</summary>
    public float Height { get; set; } = 1.5f;

    public float Speed { get; set; } = 0.35f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context)
    {
        _amount = Math.Clamp(Amount, 0f, 1f) * (0.5f + 0.5f * Oscillate(context.Time, Speed, Phase));
        _drift1 = PhaseAngle(context.Time, 0.9f, 0f);
        _drift2 = PhaseAngle(context.Time, 0.6f, 1f);
    }

    public override void Deform(Span<Vector3> points)
    {
        var m = _amount;
        var inverseSpan = 0.5f / Height;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            // h runs from 0 at the bottom to 1 at the top.
            var h = Math.Clamp((p.Y + Height) * inverseSpan, 0f, 1f);
            var drip = 0.75f + 0.25f * MathF.Sin(3.1f * p.X + _drift1) * MathF.Sin(2.7f * p.Z - _drift2);
            var sag = m * 0.4f * h * h * drip;
            var low = 1f - h;
            var spread = 1f + m * 0.3f * low * low;
            points[i] = new Vector3(p.X * spread, p.Y - sag, p.Z * spread);
        }
    }
}
