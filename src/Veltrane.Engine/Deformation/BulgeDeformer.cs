using System.Numerics;
using System.Runtime.Intrinsics;

namespace Veltrane.Engine.Deformation;

/// <summary>Swells the middle of the shape across an axis and lets it settle again, like breathing.</summary>
public sealed class BulgeDeformer : Deformer
{
    private float _amount;

    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Largest widening at the middle (0.2 = 20 %).</summary>
    public float Amount { get; set; } = 0.22f;

    /// <summary>How far along the axis the swelling reaches.</summary>
    public float Width { get; set; } = 0.8f;

    public float Speed { get; set; } = 0.8f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context) =>
        _amount = Amount * (0.5f + 0.5f * Oscillate(context.Time, Speed, Phase));

    public override void Deform(Span<Vector3> points)
    {
        var axis = Axis;
        var inverseWidth = 1f / Width;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // The exponential, most of the work, eight points at a time.
            Span<float> factors = stackalloc float[8];
            for (; i + 8 <= points.Length; i += 8)
            {
                var at = points.Slice(i, 8);
                var y = AxisFrame.Along(at, axis) * inverseWidth;
                (Vector256<float>.One + _amount * Vector256.Exp(-(y * y))).CopyTo(factors);
                for (var l = 0; l < 8; l++) at[l] = Widen(at[l], factors[l], axis);
            }
        }
        for (; i < points.Length; i++)
        {
            var y = AxisFrame.Along(points[i], axis) * inverseWidth;
            points[i] = Widen(points[i], 1f + _amount * MathF.Exp(-y * y), axis);
        }
    }

    private static Vector3 Widen(Vector3 p, float f, Axis axis)
    {
        var q = AxisFrame.ToFrame(p, axis);
        return AxisFrame.FromFrame(new Vector3(q.X * f, q.Y, q.Z * f), axis);
    }
}
