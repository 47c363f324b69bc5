using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// A corkscrew: slices along an axis slide round a helix that turns over time, more towards the ends
/// than at the middle, so the centre stays put.
/// </summary>
public sealed class SpiralDeformer : Deformer
{
    private float _phase;

    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Radius of the helix at the ends.</summary>
    public float Radius { get; set; } = 0.15f;

    /// <summary>Radians of helix per unit along the axis.</summary>
    public float Turns { get; set; } = 2.4f;

    public float Speed { get; set; } = 1.1f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context) => _phase = PhaseAngle(context.Time, Speed, Phase);

    public override void Deform(Span<Vector3> points)
    {
        var axis = Axis;
        var k = Turns;
        var radius = Radius;
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            var y2 = q.Y * q.Y;
            var reach = radius * y2 / (0.35f + y2);
            var (s, c) = MathF.SinCos(k * q.Y - _phase);
            points[i] = AxisFrame.FromFrame(new Vector3(q.X + reach * c, q.Y, q.Z + reach * s), axis);
        }
    }
}
