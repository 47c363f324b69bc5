using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Interface;

/// <summary>Geometry helpers for the toolkit's own graphics: quads and rounded rectangles with a soft edge.</summary>
public static class UiShapes
{
    private static readonly Vector2 NoUv = Vector2.Zero;

    public static void Quad(VertexBuffer vb, float x0, float y0, float x1, float y1, Color32 c, float u0 = 0, float v0 = 0, float u1 = 0, float v1 = 0)
    {
        var i = vb.VertexCount;
        vb.AddVert(new Vector3(x0, y0, 0), c, new Vector2(u0, v1));
        vb.AddVert(new Vector3(x0, y1, 0), c, new Vector2(u0, v0));
        vb.AddVert(new Vector3(x1, y1, 0), c, new Vector2(u1, v0));
        vb.AddVert(new Vector3(x1, y0, 0), c, new Vector2(u1, v1));
        vb.AddTriangle(i, i + 1, i + 2);
        vb.AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>
    /// A rectangle with round corners of <paramref name="radius"/>, filled, or only a border of
    /// <paramref name="outline"/> when that is above 0. Its edges fade over <paramref name="feather"/>
    /// (one pixel), which keeps them smooth without multisampling.
    /// </summary>
    public static void RoundedRect(VertexBuffer vb, float x0, float y0, float x1, float y1, float radius, Color32 c, float feather, float outline = 0f)
    {
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        var segments = radius * 1f < feather * 1.5f ? 0 : CornerSegments(radius / feather);
        var clear = new Color32(c.r, c.g, c.b, 0);
        var half = feather * 0.5f;
        var ring = RingStart(vb, x0, y0, x1, y1, radius, segments, -half, c);
        var outer = RingStart(vb, x0, y0, x1, y1, radius, segments, half, clear);
        var n = outer - ring;
        Strip(vb, ring, outer, n);
        if (outline > 0f && outline < MathF.Min(w, h) * 0.5f)
        {
            var inner = RingStart(vb, x0, y0, x1, y1, radius, segments, -outline + half, c);
            var innerClear = RingStart(vb, x0, y0, x1, y1, radius, segments, -outline - half, clear);
            Strip(vb, inner, ring, n);
            Strip(vb, innerClear, inner, n);
        }
        else
        {
            // The ring is convex: a fan from its first point covers it with two triangles fewer than one from the centre.
            for (var i = 1; i < n - 1; i++)
                vb.AddTriangle(ring, ring + i + 1, ring + i);
        }
    }

    // Farthest a corner's chords may fall inside its arc, in pixels: well under the one-pixel fade of the edge.
    private const float ChordDepth = 0.25f;

    /// <summary>
    /// Segments for a quarter circle of <paramref name="radiusPixels"/>: as few as keep every chord within
    /// <see cref="ChordDepth"/> of the arc (a chord over an angle a lies r(1 - cos a/2) inside it), never
    /// more than one per two pixels of radius, at least two, at most sixteen. Each segment saved is three
    /// triangles of the shape's fill and fade.
    /// </summary>
    internal static int CornerSegments(float radiusPixels)
    {
        var byPixels = (int)MathF.Ceiling(radiusPixels / 2f);
        var angle = 2f * MathF.Acos(MathF.Max(-1f, 1f - ChordDepth / MathF.Max(radiusPixels, ChordDepth)));
        var byDepth = (int)MathF.Ceiling(MathF.PI * 0.5f / angle - 1e-4f);
        return Math.Clamp(Math.Min(byPixels, byDepth), 2, 16);
    }

    /// <summary>Quads between two rings of <paramref name="n"/> points each.</summary>
    private static void Strip(VertexBuffer vb, int inner, int outer, int n)
    {
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            vb.AddTriangle(inner + i, outer + i, outer + j);
            vb.AddTriangle(outer + j, inner + j, inner + i);
        }
    }

    /// <summary>Adds the outline moved outward by <paramref name="offset"/>, counter-clockwise from the top right corner; its first index.</summary>
    private static int RingStart(VertexBuffer vb, float x0, float y0, float x1, float y1, float radius, int segments, float offset, Color32 c)
    {
        var start = vb.VertexCount;
        Corner(vb, x1 - radius, y1 - radius, 0f, radius, segments, offset, c, 1, 1);
        Corner(vb, x0 + radius, y1 - radius, MathF.PI * 0.5f, radius, segments, offset, c, -1, 1);
        Corner(vb, x0 + radius, y0 + radius, MathF.PI, radius, segments, offset, c, -1, -1);
        Corner(vb, x1 - radius, y0 + radius, MathF.PI * 1.5f, radius, segments, offset, c, 1, -1);
        return start;
    }

    private static void Corner(VertexBuffer vb, float cx, float cy, float from, float radius, int segments, float offset, Color32 c, int sx, int sy)
    {
        if (segments == 0)
        {
            // A square corner moves along both axes, so the edges stay straight.
            vb.AddVert(new Vector3(cx + sx * (radius + offset), cy + sy * (radius + offset), 0), c, NoUv);
            return;
        }
        var r = MathF.Max(0f, radius + offset);
        for (var i = 0; i <= segments; i++)
        {
            var a = from + MathF.PI * 0.5f * i / segments;
            vb.AddVert(new Vector3(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, 0), c, NoUv);
        }
    }
}
