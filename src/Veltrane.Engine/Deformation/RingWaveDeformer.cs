using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>Rings of swelling that travel along an axis, like a swallow.</summary>
public sealed class RingWaveDeformer : Deformer
{
    private float _phase;

    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Largest widening of a ring (0.09 = 9 %).</summary>
    public float Amount { get; set; } = 0.09f;

    /// <summary>Radians of wave per unit along the axis.</summary>
    public float WaveNumber { get; set; } = 4.5f;

    public float Speed { get; set; } = 1.8f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context) => _phase = PhaseAngle(context.Time, Speed, Phase);

    public override void Deform(Span<Vector3> points)
    {
        var axis = Axis;
        var k = WaveNumber;
        var amount = Amount;
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            var f = 1f + amount * MathF.Sin(k * q.Y - _phase);
            points[i] = AxisFrame.FromFrame(new Vector3(q.X * f, q.Y, q.Z * f), axis);
        }
    }
}
