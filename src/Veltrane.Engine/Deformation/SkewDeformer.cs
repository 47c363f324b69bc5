using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>Shears the shape: slices along an axis slide towards a heading in proportion to their place.</summary>
public sealed class SkewDeformer : Deformer
{
    private Vector3 _shear;

    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Direction of the slide about the axis, in degrees from the frame's first perpendicular.</summary>
    public float Heading { get; set; }

    /// <summary>Largest slide per unit along the axis.</summary>
    public float Amount { get; set; } = 0.25f;

    public float Speed { get; set; } = 0.5f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context)
    {
        var (s, c) = MathF.SinCos(Heading * DegToRad);
        _shear = new Vector3(c, 0f, s) * (Amount * Oscillate(context.Time, Speed, Phase));
    }

    public override void Deform(Span<Vector3> points)
    {
        var axis = Axis;
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            // A touch of curvature keeps the slide from looking like a flat parallelogram.
            q += _shear * (q.Y + 0.25f * q.Y * MathF.Abs(q.Y));
            points[i] = AxisFrame.FromFrame(q, axis);
        }
    }
}
