using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>Draws both ends of an axis in towards it, so the shape turns lemon-like, and lets go.</summary>
public sealed class PinchDeformer : Deformer
{
    private float _amount;

    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Largest narrowing at the ends (0.3 = 30 %).</summary>
    public float Amount { get; set; } = 0.3f;

    public float Speed { get; set; } = 0.7f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context) =>
        _amount = Amount * (0.5f + 0.5f * Oscillate(context.Time, Speed, Phase));

    public override void Deform(Span<Vector3> points)
    {
        var axis = Axis;
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            var f = 1f - _amount * AxisFrame.SmoothStep(0.1f, 1.5f, MathF.Abs(q.Y));
            points[i] = AxisFrame.FromFrame(new Vector3(q.X * f, q.Y, q.Z * f), axis);
        }
    }
}
