using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// A wave that travels along an axis and sways each slice across it, towards a heading. Slices only
/// slide, so the surface cannot fold.
/// </summary>
public sealed class WaveDeformer : Deformer
{
    private float _phase;
    private Vector3 _direction = Vector3.UnitX;

    /// <summary>The axis the wave travels along.</summary>
    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Direction of the sway about the axis, in degrees from the frame's first perpendicular.</summary>
    public float Heading { get; set; }

    public float Amplitude { get; set; } = 0.1f;

    /// <summary>Radians of wave per unit along the axis.</summary>
    public float WaveNumber { get; set; } = 2.6f;

    public float Speed { get; set; } = 1.4f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context)
    {
        _phase = PhaseAngle(context.Time, Speed, Phase);
        var (s, c) = MathF.SinCos(Heading * DegToRad);
        _direction = new Vector3(c, 0f, s) * Amplitude;
    }

    public override void Deform(Span<Vector3> points)
    {
        var axis = Axis;
        var k = WaveNumber;
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            q += _direction * MathF.Sin(k * q.Y - _phase);
            points[i] = AxisFrame.FromFrame(q, axis);
        }
    }
}
