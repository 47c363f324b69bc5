/*
 * Builds the vertices of a rectangular or radial graphic around its pivot, which is the local
 * origin. Property setters mark the vertices dirty, and OnPopulateMesh rebuilds the whole mesh
 * from the current fields. A radial fill is handed to Radial; otherwise the rectangle keeps its
 * left edge, is cut to the fill fraction and becomes a textured quad, a rounded or outlined shape,
 * or a plain quad, in that order of precedence.
 */
using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Interface;

/// <summary>
/// An interface image: a texture or a plain colour, with round corners or a border when asked,
/// filled up to a fraction.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private Texture2D? _texture;
    private float _cornerRadius;
    private float _outline;
    private float _ringThickness;
    private FillMethod _fillMethod;

    /// <summary>How much of the image is drawn, 0–1; values outside are clamped, and NaN counts as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Math.Clamp passes NaN through, so it is replaced first; a stored NaN would also
            // defeat the equality test below, as NaN never equals itself.
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _fillAmount) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod { get => _fillMethod; set => Change(ref _fillMethod, value); }

    public Texture2D? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }

    public float CornerRadius { get => _cornerRadius; set => Change(ref _cornerRadius, value); }

    /// <summary>Above 0, only a border this wide is drawn.</summary>
    public float Outline { get => _outline; set => Change(ref _outline, value); }

    /// <summary>With a radial fill, the width of the ring; 0 fills the whole sector.</summary>
    public float RingThickness { get => _ringThickness; set => Change(ref _ringThickness, value); }

    public override object? MainTexture => _texture;

    protected internal override void OnPopulateMesh(VertexBuffer vb)
    {
        // Cleared ahead of the early return, so a zero fill or an empty rectangle leaves no old
        // geometry behind.
        vb.Clear();
        var r = GetPixelAdjustedRect();
        var p = Pivot;
        var x0 = -r.Width * p.X;
        var y0 = -r.Height * p.Y;
        var c = Color.ToColor32();
        if (_fillAmount <= 0f || r.Width <= 0 || r.Height <= 0) return;
        // One screen pixel expressed in canvas units: 0.5 at scale 2.
        var feather = 1f / (CurrentCanvas?.Scale ?? 1f);
        if (_fillMethod == FillMethod.Radial360)
        {
            Radial(vb, x0 + r.Width * 0.5f, y0 + r.Height * 0.5f, r.Width * 0.5f, r.Height * 0.5f, c);
            return;
        }
        var x1 = x0 + r.Width * _fillAmount;
        // The right texture coordinate follows the fill, so 0.25 shows the left quarter of the
        // texture instead of squeezing all of it.
        if (_texture is not null)
            UiShapes.Quad(vb, x0, y0, x1, y0 + r.Height, c, 0, 0, _fillAmount, 1);
        else if (_cornerRadius > 0f || _outline > 0f)
            UiShapes.RoundedRect(vb, x0, y0, x1, y0 + r.Height, _cornerRadius, c, feather, _outline);
        else
            UiShapes.Quad(vb, x0, y0, x1, y0 + r.Height, c);
    }

    private void Radial(VertexBuffer vb, float cx, float cy, float rx, float ry, Color32 c)
    {
        // A full circle gets 64 steps and a quarter 16; the loop below runs to steps inclusive
        // because n segments need n + 1 rim points.
        var steps = Math.Max(2, (int)MathF.Ceiling(64 * _fillAmount));
        var sweep = MathF.Tau * _fillAmount;
        var ring = _ringThickness > 0f;
        var start = vb.VertexCount;
        if (!ring) vb.AddVert(new Vector3(cx, cy, 0), c, Vector2.Zero);
        for (var i = 0; i <= steps; i++)
        {
            // Clockwise from twelve o'clock.
            var a = MathF.PI * 0.5f - sweep * i / steps;
            var (cos, sin) = (MathF.Cos(a), MathF.Sin(a));
            vb.AddVert(new Vector3(cx + cos * rx, cy + sin * ry, 0), c, Vector2.Zero);
            if (ring)
                vb.AddVert(new Vector3(cx + cos * MathF.Max(0, rx - _ringThickness), cy + sin * MathF.Max(0, ry - _ringThickness), 0), c, Vector2.Zero);
        }
        for (var i = 0; i < steps; i++)
        {
            if (ring)
            {
                // Ring vertices alternate outer and inner, so segment 1 uses start + 2 to start +
                // 5.
                var k = start + i * 2;
                vb.AddTriangle(k, k + 2, k + 1);
                vb.AddTriangle(k + 1, k + 2, k + 3);
            }
            else
            {
                vb.AddTriangle(start, start + 1 + i, start + 2 + i);
            }
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
