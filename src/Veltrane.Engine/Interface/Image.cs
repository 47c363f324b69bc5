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

    /// <summary>With a radial fill, the width of the ring (smooth edged, its ends round); 0 fills the whole sector.</summary>
    public float RingThickness { get => _ringThickness; set => Change(ref _ringThickness, value); }

    public override object? MainTexture => _texture;

    protected internal override void OnPopulateMesh(VertexBuffer vb)
    {
        vb.Clear();
        var r = GetPixelAdjustedRect();
        var p = Pivot;
        var x0 = -r.Width * p.X;
        var y0 = -r.Height * p.Y;
        var c = Color.ToColor32();
        if (_fillAmount <= 0f || r.Width <= 0 || r.Height <= 0) return;
        var feather = 1f / (CurrentCanvas?.Scale ?? 1f);
        if (_fillMethod == FillMethod.Radial360)
        {
            Radial(vb, x0 + r.Width * 0.5f, y0 + r.Height * 0.5f, r.Width * 0.5f, r.Height * 0.5f, c, feather);
            return;
        }
        var x1 = x0 + r.Width * _fillAmount;
        if (_texture is not null)
            UiShapes.Quad(vb, x0, y0, x1, y0 + r.Height, c, 0, 0, _fillAmount, 1);
        else if (_cornerRadius > 0f || _outline > 0f)
            UiShapes.RoundedRect(vb, x0, y0, x1, y0 + r.Height, _cornerRadius, c, feather, _outline);
        else
            UiShapes.Quad(vb, x0, y0, x1, y0 + r.Height, c);
    }

    private void Radial(VertexBuffer vb, float cx, float cy, float rx, float ry, Color32 c, float feather)
    {
        var steps = Math.Max(2, (int)MathF.Ceiling(64 * _fillAmount));
        var sweep = MathF.Tau * _fillAmount;
        if (_ringThickness > 0f)
        {
            Ring(vb, cx, cy, rx, ry, c, feather, steps, sweep);
            return;
        }
        var start = vb.VertexCount;
        vb.AddVert(new Vector3(cx, cy, 0), c, Vector2.Zero);
        for (var i = 0; i <= steps; i++)
        {
            var a = MathF.PI * 0.5f - sweep * i / steps;
            vb.AddVert(new Vector3(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry, 0), c, Vector2.Zero);
        }
        for (var i = 0; i < steps; i++) vb.AddTriangle(start, start + 1 + i, start + 2 + i);
    }

    // Radii of a ring's four rows, from the outside in, as offsets from its outer edge: clear, solid,
    // solid, clear, so both edges fade over one pixel.
    private static readonly float[] RingRows = { 0.5f, -0.5f, 0.5f, -0.5f };

    /// <summary>
    /// An arc clockwise from twelve o'clock, its edges faded over <paramref name="feather"/> and, short
    /// of a full turn, its ends rounded: half discs as wide as the ring, which meet the arc's rows.
    /// </summary>
    private void Ring(VertexBuffer vb, float cx, float cy, float rx, float ry, Color32 c, float feather, int steps, float sweep)
    {
        var thickness = MathF.Min(_ringThickness, MathF.Min(rx, ry));
        var clear = new Color32(c.r, c.g, c.b, 0);
        var start = vb.VertexCount;
        for (var i = 0; i <= steps; i++)
        {
            var a = MathF.PI * 0.5f - sweep * i / steps;
            var (cos, sin) = (MathF.Cos(a), MathF.Sin(a));
            for (var row = 0; row < 4; row++)
            {
                var inset = (row < 2 ? 0f : thickness) - RingRows[row] * feather;
                vb.AddVert(new Vector3(cx + cos * MathF.Max(0, rx - inset), cy + sin * MathF.Max(0, ry - inset), 0), row is 0 or 3 ? clear : c, Vector2.Zero);
            }
        }
        for (var i = 0; i < steps; i++)
            for (var row = 0; row < 3; row++)
            {
                var k = start + i * 4 + row;
                vb.AddTriangle(k, k + 4, k + 1);
                vb.AddTriangle(k + 1, k + 4, k + 5);
            }
        if (_fillAmount >= 1f) return;
        // Each end's cap bulges along the arc's tangent, away from the arc.
        Cap(vb, cx, cy, rx, ry, MathF.PI * 0.5f, 1f, thickness, feather, c, clear);
        Cap(vb, cx, cy, rx, ry, MathF.PI * 0.5f - sweep, -1f, thickness, feather, c, clear);
    }

    private static void Cap(VertexBuffer vb, float cx, float cy, float rx, float ry, float angle, float side, float thickness, float feather, Color32 c, Color32 clear)
    {
        const int segments = 12;
        var (cos, sin) = (MathF.Cos(angle), MathF.Sin(angle));
        var half = thickness * 0.5f;
        var mx = cx + cos * (rx - half);
        var my = cy + sin * (ry - half);
        // Outward along the radius, and along the tangent in the direction the cap goes.
        var (nx, ny) = (cos, sin);
        var (tx, ty) = (-sin * side, cos * side);
        var centre = vb.VertexCount;
        vb.AddVert(new Vector3(mx, my, 0), c, Vector2.Zero);
        for (var i = 0; i <= segments; i++)
        {
            // From the outer edge round the tip to the inner edge.
            var phi = MathF.PI * 0.5f - MathF.PI * i / segments;
            var (dx, dy) = (MathF.Cos(phi) * tx + MathF.Sin(phi) * nx, MathF.Cos(phi) * ty + MathF.Sin(phi) * ny);
            vb.AddVert(new Vector3(mx + dx * (half - feather * 0.5f), my + dy * (half - feather * 0.5f), 0), c, Vector2.Zero);
            vb.AddVert(new Vector3(mx + dx * (half + feather * 0.5f), my + dy * (half + feather * 0.5f), 0), clear, Vector2.Zero);
        }
        for (var i = 0; i < segments; i++)
        {
            var k = centre + 1 + i * 2;
            vb.AddTriangle(centre, k, k + 2);
            vb.AddTriangle(k, k + 1, k + 3);
            vb.AddTriangle(k, k + 3, k + 2);
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
