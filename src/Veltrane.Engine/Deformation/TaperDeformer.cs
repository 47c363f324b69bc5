using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>Widens one end of an axis while narrowing the other, then the other way round.</summary>
public sealed class TaperDeformer : Deformer
{
    private float _slope;

    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Largest change of width per unit along the axis (0.2 = 20 %).</summary>
    public float Amount { get; set; } = 0.22f;

    public float Speed { get; set; } = 0.55f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context) => _slope = Amount * Oscillate(context.Time, Speed, Phase);

    public override void Deform(Span<Vector3> points)
    {
        var axis = Axis;
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            var f = 1f + _slope * q.Y;
            points[i] = AxisFrame.FromFrame(new Vector3(q.X * f, q.Y, q.Z * f), axis);
        }
    }
}
