using System.Numerics;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Particles;

/// <summary>
/// A smooth curve through control points in its object's local space (Catmull-Rom: it passes
/// through every point). A normalized t runs from the first point (0) to the last (1), or once
/// round and back to the first when the curve is closed.
/// </summary>
public sealed class Spline : Component
{
    private Vector3[] _points = Array.Empty<Vector3>();

    public bool Closed { get; set; }

    public IReadOnlyList<Vector3> Points => _points;

    public void SetPoints(ReadOnlySpan<Vector3> points) => _points = points.ToArray();

    /// <summary>The world point at <paramref name="t"/>, clamped to 0–1.</summary>
    public Vector3 EvaluatePosition(float t) => Vector3.Transform(EvaluateLocal(t), Transform.LocalToWorld);

    /// <summary>The local point at <paramref name="t"/>; with the object's matrix taken once, many points cost little.</summary>
    public Vector3 EvaluateLocal(float t)
    {
        var p = _points;
        var n = p.Length;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return p[0];
        if (!(t > 0f)) t = 0f;
        else if (t > 1f) t = 1f;
        var segments = Closed ? n : n - 1;
        var x = t * segments;
        var i = (int)x;
        if (i >= segments) i = segments - 1;
        var u = x - i;
        Vector3 p0, p1 = p[i], p2, p3;
        if (Closed)
        {
            p0 = p[(i - 1 + n) % n];
            p2 = p[(i + 1) % n];
            p3 = p[(i + 2) % n];
        }
        else
        {
            p2 = p[i + 1];
            // Open ends mirror their neighbour, so the curve leaves the end point along its chord.
            p0 = i > 0 ? p[i - 1] : 2f * p1 - p2;
            p3 = i + 2 < n ? p[i + 2] : 2f * p2 - p1;
        }
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
