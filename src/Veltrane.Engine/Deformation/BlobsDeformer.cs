using System.Numerics;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// A few soft bumps that wander over the surface. Each bump sits at a direction from the centre that
/// moves on its own slow path; the surface rises where the directions of its points come near one.
/// </summary>
public sealed class BlobsDeformer : Deformer
{
    private const int MaxBlobs = 8;
    private readonly Vector3[] _centres = new Vector3[MaxBlobs];
    private int _count;

    /// <summary>Number of bumps, 1–8.</summary>
    public int Count { get; set; } = 5;

    /// <summary>Height of a bump in mesh units.</summary>
    public float Amount { get; set; } = 0.2f;

    /// <summary>Reach of a bump, as a distance between unit directions.</summary>
    public float Size { get; set; } = 0.75f;

    public float Speed { get; set; } = 0.6f;

    public override void Prepare(in DeformContext context)
    {
        _count = Math.Clamp(Count, 1, MaxBlobs);
        for (var b = 0; b < _count; b++)
        {
            // Incommensurate rates per bump, so the pattern never visibly repeats.
            var t = context.Time * Speed;
            var longitude = t * (0.53 + 0.17 * b) + b * 2.39996;
            var latitude = 1.1 * Math.Sin(t * (0.31 + 0.07 * b) + b * 1.7);
            var cosLat = Math.Cos(latitude);
            _centres[b] = new Vector3(
                (float)(cosLat * Math.Cos(longitude)),
                (float)Math.Sin(latitude),
                (float)(cosLat * Math.Sin(longitude)));
        }
    }

    public override void Deform(Span<Vector3> points)
    {
        var inverseSize2 = 1f / (Size * Size);
        var amount = Amount;
        var count = _count;
        var centres = _centres;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var r = p.Length();
            if (r < 1e-6f) continue;
            var u = p / r;
            var sum = 0f;
            for (var b = 0; b < count; b++)
            {
                var w = 1f - Vector3.DistanceSquared(u, centres[b]) * inverseSize2;
                if (w > 0f) sum += w * w;
            }
            // Overlapping bumps merge instead of stacking up.
            sum = sum / (1f + 0.5f * sum);
            points[i] = p * (1f + amount * sum / r);
        }
    }
}
