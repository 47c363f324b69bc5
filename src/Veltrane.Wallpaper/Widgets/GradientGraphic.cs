/*
 * Draws one quad from two triangles, placed relative to the pivot, and leaves the blending to the
 * interpolation of the vertex colours.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>A rectangle whose four corners have their own colours, blended across it; its own colour is not used.</summary>
public sealed class GradientGraphic : Graphic
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    public Color32 topLeftColor = White;
    public Color32 topRightColor = White;
    public Color32 bottomLeftColor = White;
    public Color32 bottomRightColor = White;

    protected override void OnPopulateMesh(VertexBuffer vb)
    {
        var r = GetPixelAdjustedRect();
        var (w, h) = (r.Width, r.Height);
        var p = Pivot;
        // The pivot is the origin: a width of 200 with pivot X 0.25 spans -50 to 150.
        var x0 = -w * p.X;
        var x1 = w * (1 - p.X);
        var y0 = -h * p.Y;
        var y1 = h * (1 - p.Y);
        vb.Clear();
        vb.AddVert(new Vector3(x0, y0, 0), bottomLeftColor, Vector2.Zero);
        vb.AddVert(new Vector3(x1, y0, 0), bottomRightColor, Vector2.Zero);
        vb.AddVert(new Vector3(x0, y1, 0), topLeftColor, Vector2.Zero);
        vb.AddVert(new Vector3(x1, y1, 0), topRightColor, Vector2.Zero);
        // Both triangles share the diagonal from top left (2) to bottom right (1) and wind the
        // same way; reordering the vertices above changes these indices.
        vb.AddTriangle(0, 2, 1);
        vb.AddTriangle(2, 3, 1);
    }
}
