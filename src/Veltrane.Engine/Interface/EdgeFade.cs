using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Interface;

/// <summary>A band that goes from clear to its colour, towards its top or its bottom: the soft edge where scrolled content is cut.</summary>
public sealed class EdgeFade : Graphic
{
    private bool _solidAtTop;

    /// <summary>Whether the colour is full at the top edge (a fade at the top of a viewport) rather than at the bottom.</summary>
    public bool SolidAtTop
    {
        get => _solidAtTop;
        set
        {
            if (_solidAtTop == value) return;
            _solidAtTop = value;
            SetVerticesDirty();
        }
    }

    protected internal override void OnPopulateMesh(VertexBuffer vb)
    {
        vb.Clear();
        var r = GetPixelAdjustedRect();
        var p = Pivot;
        var x0 = -r.Width * p.X;
        var y0 = -r.Height * p.Y;
        var x1 = x0 + r.Width;
        var y1 = y0 + r.Height;
        var solid = Color.ToColor32();
        var clear = new Color32(solid.r, solid.g, solid.b, 0);
        var top = _solidAtTop ? solid : clear;
        var bottom = _solidAtTop ? clear : solid;
        vb.AddVert(new Vector3(x0, y0, 0), bottom, Vector2.Zero);
        vb.AddVert(new Vector3(x0, y1, 0), top, Vector2.Zero);
        vb.AddVert(new Vector3(x1, y1, 0), top, Vector2.Zero);
        vb.AddVert(new Vector3(x1, y0, 0), bottom, Vector2.Zero);
        vb.AddTriangle(0, 1, 2);
        vb.AddTriangle(2, 3, 0);
    }
}
