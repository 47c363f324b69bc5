/*
 * Builds an ellipse-based mesh in coordinates whose origin is the pivot. OnPopulateMesh stores the
 * half extents, centre offset, colour and angle step in fields, and the builder for the chosen
 * mode then reads them, so that setup must come first. Triangles name vertices by the order in
 * which they were added, so adding or moving an AddVert call shifts the indices after it. The
 * triangles wind clockwise with y pointing up.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>An ellipse filling its rectangle, the rectangle with an elliptical hole, or an elliptical ring.</summary>
public sealed class CircleGraphic : Graphic
{
    private const float DegToRad = 0.017453292f;

    public enum Mode
    {
        FillInside = 0,
        FillOutside = 1,
        Edge = 2,
    }

    public int detail = 64;
    public Mode mode = Mode.FillInside;
    public float edgeThickness = 1f;
    public Vector2 uv = Vector2.Zero;
    public Color32 color32 = new(0, 0, 0, 0);
    /// <summary>
    /// Half extents, not full sizes, overwritten on each rebuild: a 100 by 60 rectangle gives 50
    /// and 30.
    /// </summary>
    public float width = 1f;
    public float height = 1f;
    /// <summary>
    /// Offset from the pivot to the centre: a width of 100 with pivot X 0.25 gives 100 * (0.5 -
    /// 0.25) = 25.
    /// </summary>
    public float deltaWidth;
    public float deltaHeight;
    public float deltaRadians;

    protected override void OnPopulateMesh(VertexBuffer vb)
    {
        var r = GetPixelAdjustedRect();
        var (w, h) = (r.Width, r.Height);
        var p = Pivot;
        color32 = Color.ToColor32();
        width = w * 0.5f;
        height = h * 0.5f;
        vb.Clear();
        deltaWidth = w * (0.5f - p.X);
        deltaHeight = h * (0.5f - p.Y);
        switch (mode)
        {
            case Mode.FillInside:
                deltaRadians = 360f / detail * DegToRad;
                FillInside(vb);
                break;
            case Mode.FillOutside:
                // Rounds the steps per quarter up, so that each quarter ends on an axis: detail 10
                // gives q = 3 and 12 steps of 30 degrees.
                var q = (detail + 3) / 4;
                deltaRadians = 360f / (4 * q) * DegToRad;
                vb.AddVert(At(deltaWidth + width, deltaHeight + height), color32, uv);
                vb.AddVert(At(deltaWidth - width, deltaHeight + height), color32, uv);
                vb.AddVert(At(deltaWidth - width, deltaHeight - height), color32, uv);
                vb.AddVert(At(deltaWidth + width, deltaHeight - height), color32, uv);
                // The corners took indices 0 to 3; t is the index of the next vertex and runs on
                // through the four calls.
                var t = 4;
                FillOutside(vb, 0, q, At(deltaWidth + width, deltaHeight), ref t);
                FillOutside(vb, 1, q, At(deltaWidth, deltaHeight + height), ref t);
                FillOutside(vb, 2, q, At(deltaWidth - width, deltaHeight), ref t);
                FillOutside(vb, 3, q, At(deltaWidth, deltaHeight - height), ref t);
                break;
            default:
                deltaRadians = 360f / detail * DegToRad;
                Edges(vb);
                break;
        }
    }

    private static Vector3 At(float x, float y) => new(x, y, 0);

    private Vector3 Point(float a) => At(deltaWidth + width * MathF.Cos(a), deltaHeight + height * MathF.Sin(a));

    private Vector3 InnerPoint(float a) =>
        At(deltaWidth + (width - edgeThickness) * MathF.Cos(a), deltaHeight + (height - edgeThickness) * MathF.Sin(a));

    private void FillInside(VertexBuffer vb)
    {
        vb.AddVert(At(deltaWidth, deltaHeight), color32, uv);
        vb.AddVert(Point(0f), color32, uv);
        for (var i = 1; i < detail; i++)
        {
            vb.AddVert(Point(deltaRadians * i), color32, uv);
            vb.AddTriangle(i + 1, i, 0);
        }
        // Closes the fan from the last rim vertex to the first: detail 4 gives (1, 4, 0), and
        // detail 1 a triangle without area.
        vb.AddTriangle(1, detail >= 2 ? detail : 1, 0);
    }

    /// <summary>
    /// Fans quarter k of the rim out from corner k, which works because the corners were added in
    /// the same turning order as the quarters.
    /// </summary>
    private void FillOutside(VertexBuffer vb, int k, int q, Vector3 start, ref int t)
    {
        vb.AddVert(start, color32, uv);
        t++;
        for (var i = k * q + 1; i <= (k + 1) * q; i++)
        {
            vb.AddVert(Point(deltaRadians * i), color32, uv);
            vb.AddTriangle(k, t - 1, t);
            t++;
        }
    }

    private void Edges(VertexBuffer vb)
    {
        vb.AddVert(Point(0f), color32, uv);
        vb.AddVert(InnerPoint(0f), color32, uv);
        for (var i = 1; i < detail; i++)
        {
            // Step i has its outer vertex at 2i and its inner one at 2i + 1.
            var k = 2 * i;
            var a = deltaRadians * i;
            vb.AddVert(Point(a), color32, uv);
            vb.AddVert(InnerPoint(a), color32, uv);
            vb.AddTriangle(k, k - 2, k - 1);
            vb.AddTriangle(k, k - 1, k + 1);
        }
        // Joins the last pair to the first: detail 4 gives last = 8 and the triangles (0, 6, 7)
        // and (0, 7, 1).
        var last = detail < 2 ? 2 : 2 * detail;
        vb.AddTriangle(0, last - 2, last - 1);
        vb.AddTriangle(0, last - 1, 1);
    }
}
