using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>Rings that spread outwards from an axis, moving the surface in and out like water.</summary>
public sealed class RippleDeformer : Deformer
{
    private float _phase;

    /// <summary>The axis the rings are centred on.</summary>
    public Axis Axis { get; set; } = Axis.Y;

    public float Amplitude { get; set; } = 0.05f;

    /// <summary>Radians of wave per unit of distance from the axis.</summary>
    public float WaveNumber { get; set; } = 7f;

    public float Speed { get; set; } = 2.2f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context) => _phase = PhaseAngle(context.Time, Speed, Phase);

    public override void Deform(Span<Vector3> points)
    {
        var axis = Axis;
        var k = WaveNumber;
        var amplitude = Amplitude;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var r = p.Length();
            if (r < 1e-6f) continue;
            var q = AxisFrame.ToFrame(p, axis);
            var rho = MathF.Sqrt(q.X * q.X + q.Z * q.Z);
            // Rings fade a little away from the axis, so the sides do not ripple as hard as the face.
            var d = amplitude * MathF.Sin(k * rho - _phase) / (1f + 0.4f * rho * rho);
            points[i] = p * (1f + d / r);
        }
    }
}
