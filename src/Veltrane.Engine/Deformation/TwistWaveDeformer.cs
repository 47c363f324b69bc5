using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>A twist whose angle runs as a wave along the axis, so the shape wrings in travelling bands.</summary>
public sealed class TwistWaveDeformer : Deformer
{
    private float _amplitude;
    private float _phase;

    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Largest turn of a slice, in degrees.</summary>
    public float Angle { get; set; } = 22f;

    /// <summary>Radians of wave per unit along the axis.</summary>
    public float WaveNumber { get; set; } = 2.2f;

    public float Speed { get; set; } = 1.2f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context)
    {
        _amplitude = Angle * DegToRad;
        _phase = PhaseAngle(context.Time, Speed, Phase);
    }

    public override void Deform(Span<Vector3> points)
    {
        var axis = Axis;
        var k = WaveNumber;
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            var (s, c) = MathF.SinCos(_amplitude * MathF.Sin(k * q.Y - _phase));
            points[i] = AxisFrame.FromFrame(new Vector3(c * q.X - s * q.Z, q.Y, s * q.X + c * q.Z), axis);
        }
    }
}
