using System.Numerics;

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
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            var y = q.Y * inverseWidth;
            var f = 1f + _amount * MathF.Exp(-y * y);
            points[i] = AxisFrame.FromFrame(new Vector3(q.X * f, q.Y, q.Z * f), axis);
        }
    }
}
