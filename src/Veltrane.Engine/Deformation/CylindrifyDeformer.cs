using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// Rounds the cross-section about an axis from square towards circle and back. The square's size is
/// measured with a smooth 4-norm, so the map has no crease along the diagonals and none at the axis.
/// </summary>
public sealed class CylindrifyDeformer : Deformer
{
    private float _blend;

    public Axis Axis { get; set; } = Axis.Y;

    /// <summary>Largest blend towards the circle, 0–1.</summary>
    public float Amount { get; set; } = 0.7f;

    /// <summary>Scale of the circle against the square's 4-norm, so the rounded shape keeps its size.</summary>
    public float Size { get; set; } = 1.06f;

    public float Speed { get; set; } = 0.45f;

    public float Phase { get; set; }

    public override void Prepare(in DeformContext context) =>
        _blend = Math.Clamp(Amount, 0f, 1f) * (0.5f + 0.5f * Oscillate(context.Time, Speed, Phase));

    public override void Deform(Span<Vector3> points)
    {
        var axis = Axis;
        for (var i = 0; i < points.Length; i++)
        {
            var q = AxisFrame.ToFrame(points[i], axis);
            var x2 = q.X * q.X;
            var z2 = q.Z * q.Z;
            var rho2 = x2 + z2;
            if (rho2 < 1e-12f) continue;
            var squareSize = MathF.Sqrt(MathF.Sqrt(x2 * x2 + z2 * z2));
            var f = 1f + _blend * (Size * squareSize / MathF.Sqrt(rho2) - 1f);
            points[i] = AxisFrame.FromFrame(new Vector3(q.X * f, q.Y, q.Z * f), axis);
        }
    }
}
