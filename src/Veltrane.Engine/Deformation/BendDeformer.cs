using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// Bends the shape along an axis into an arc, towards a heading about that axis and back. Points
/// are laid on circles about a centre line that stays outside the shape, so it never folds.
/// </summary>
public sealed class BendDeformer : Deformer
{
    private float _curvature;
    private float _cos = 1f, _sin;

    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Direction of the bend about the axis, in degrees from the frame's first perpendicular.</summary>
    public float Heading { get; set; }

    /// <summary>Largest bend, in degrees per unit along the axis.</summary>
    public float Angle { get; set; } = 24f;

    public float Speed { get; set; } = 0.4f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context)
    {
        _curvature = Angle * DegToRad * Oscillate(context.Time, Speed, Phase);
        (_sin, _cos) = MathF.SinCos(Heading * DegToRad);
    }

    public override void Deform(Span<Vector3> points)
    {
        var k = _curvature;
        if (MathF.Abs(k) < 1e-5f) return;
        var radius = 1f / k;
        var axis = Axis;
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            // u is the coordinate towards the heading, w across it.
            var u = _cos * q.X + _sin * q.Z;
            var w = -_sin * q.X + _cos * q.Z;
            var r = radius - u;
            var (s, c) = MathF.SinCos(q.Y * k);
            var bentU = radius - r * c;
            var bentY = r * s;
            points[i] = AxisFrame.FromFrame(new Vector3(_cos * bentU - _sin * w, bentY, _sin * bentU + _cos * w), axis);
        }
    }
}
