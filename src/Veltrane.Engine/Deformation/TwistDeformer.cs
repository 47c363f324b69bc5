using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>Turns each slice across an axis by an angle that grows along it, swinging back and forth.</summary>
public sealed class TwistDeformer : Deformer
{
    private float _radiansPerUnit;

    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Largest turn, in degrees per unit along the axis.</summary>
    public float Angle { get; set; } = 40f;

    /// <summary>Radians per second of the swing.</summary>
    public float Speed { get; set; } = 0.5f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context) =>
        _radiansPerUnit = Angle * DegToRad * Oscillate(context.Time, Speed, Phase);

    public override void Deform(Span<Vector3> points)
    {
        var k = _radiansPerUnit;
        var axis = Axis;
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            var (s, c) = MathF.SinCos(k * q.Y);
            points[i] = AxisFrame.FromFrame(new Vector3(c * q.X - s * q.Z, q.Y, s * q.X + c * q.Z), axis);
        }
    }
}
