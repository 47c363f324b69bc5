/*
 * Prepare turns the time into two scale factors, and Deform only reads them as it scales each
 * point about the origin in the axis's frame.
 */
using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>Stretches along an axis while narrowing across it, keeping the volume, and squashes back.</summary>
public sealed class SquashStretchDeformer : Deformer
{
    private float _along = 1f;
    private float _across = 1f;

    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Largest stretch (0.14 = 14 % longer).</summary>
    public float Amount { get; set; } = 0.14f;

    public float Speed { get; set; } = 0.9f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context)
    {
        _along = 1f + Amount * Oscillate(context.Time, Speed, Phase);
        // Two directions share the narrowing, so along · across² stays 1: 1.14 along gives about
        // 0.937 across. Amount must stay between −1 and 1, exclusive, to keep the root's argument
        // positive.
        _across = 1f / MathF.Sqrt(_along);
    }

    public override void Deform(Span<Vector3> points)
    {
        var axis = Axis;
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            points[i] = AxisFrame.FromFrame(new Vector3(q.X * _across, q.Y * _along, q.Z * _across), axis);
        }
    }
}
