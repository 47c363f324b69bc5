using System.Numerics;
using System.Runtime.Intrinsics;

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
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // The sine and cosine, most of the work, eight points at a time.
            Span<float> sines = stackalloc float[8];
            Span<float> cosines = stackalloc float[8];
            for (; i + 8 <= points.Length; i += 8)
            {
                var at = points.Slice(i, 8);
                var (s, c) = Vector256.SinCos(AxisFrame.Along(at, axis) * k);
                s.CopyTo(sines);
                c.CopyTo(cosines);
                for (var l = 0; l < 8; l++) at[l] = Turn(at[l], sines[l], cosines[l], axis);
            }
        }
        for (; i < points.Length; i++)
        {
            var (s, c) = MathF.SinCos(k * AxisFrame.Along(points[i], axis));
            points[i] = Turn(points[i], s, c, axis);
        }
    }

    private static Vector3 Turn(Vector3 p, float s, float c, Axis axis)
    {
        var q = AxisFrame.ToFrame(p, axis);
        return AxisFrame.FromFrame(new Vector3(c * q.X - s * q.Z, q.Y, s * q.X + c * q.Z), axis);
    }
}
