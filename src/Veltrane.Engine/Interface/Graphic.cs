using System.Numerics;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>
/// A visible interface element with a colour. Its geometry is built by <see cref="OnPopulateMesh"/>
/// relative to the pivot, and only when it is marked dirty or its pixel-adjusted size or the canvas
/// scale changed; otherwise the canvas reuses what was built. Drawn in scene order, later on top.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private RectTransform? _rect;
    private bool _dirty = true;
    private Vector2 _builtSize = new(float.NaN);
    private int _builtGeneration = -1;
    private Canvas? _builtFor;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    private bool _maskable = true;

    /// <summary>Whether masks above it clip it.</summary>
    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture the geometry samples; null for a plain colour.</summary>
    public virtual object? MainTexture => null;

    public RectTransform? RectTransform => _rect ??= GetComponent<RectTransform>();

    /// <summary>The canvas of the build that is running; set while <see cref="OnPopulateMesh"/> runs.</summary>
    protected Canvas? CurrentCanvas { get; private set; }

    /// <summary>Geometry of the last build, relative to the pivot.</summary>
    public VertexBuffer Mesh { get; } = new();

    /// <summary>How often the geometry was built.</summary>
    public int RebuildCount { get; private set; }

    public bool IsDirty => _dirty;

    /// <summary>Rebuilds the geometry at the canvas's next build, which then refills its batch; the layout stays.</summary>
    public void SetVerticesDirty()
    {
        _dirty = true;
        if (SceneObject is { } o) Canvas.Of(o)?.SetChanged();
    }

    protected internal override void OnEnable() => SetVerticesDirty();

    /// <summary>The element's rectangle with its edges on whole pixels of the current canvas, in canvas units.</summary>
    public RectF GetPixelAdjustedRect()
    {
        var r = RectTransform?.Rect ?? default;
        var scale = CurrentCanvas?.Scale ?? 1f;
        if (scale <= 0f) return r;
        var x0 = MathF.Round(r.X * scale) / scale;
        var y0 = MathF.Round(r.Y * scale) / scale;
        var x1 = MathF.Round((r.X + r.Width) * scale) / scale;
        var y1 = MathF.Round((r.Y + r.Height) * scale) / scale;
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The pivot's place in the pixel-adjusted rectangle, in canvas units: geometry built around it has its edges on whole pixels.</summary>
    internal Vector2 PixelAdjustedPivot()
    {
        var r = GetPixelAdjustedRect();
        var p = Pivot;
        return new Vector2(r.X + r.Width * p.X, r.Y + r.Height * p.Y);
    }

    /// <summary>The pivot as fractions of the rectangle.</summary>
    public Vector2 Pivot => RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>The mesh step: fills the buffer with geometry relative to the pivot. By default a quad of the colour.</summary>
    protected internal virtual void OnPopulateMesh(VertexBuffer vb)
    {
        var r = GetPixelAdjustedRect();
        var p = Pivot;
        var x0 = -r.Width * p.X;
        var y0 = -r.Height * p.Y;
        vb.Clear();
        UiShapes.Quad(vb, x0, y0, x0 + r.Width, y0 + r.Height, Color.ToColor32());
    }

    /// <summary>Builds the geometry when it is out of date; true when it did.</summary>
    internal bool EnsureBuilt(Canvas canvas)
    {
        CurrentCanvas = canvas;
        var r = GetPixelAdjustedRect();
        var size = new Vector2(r.Width, r.Height);
        if (!_dirty && size == _builtSize && canvas == _builtFor && canvas.Generation == _builtGeneration) return false;
        OnPopulateMesh(Mesh);
        _dirty = false;
        _builtSize = size;
        _builtGeneration = canvas.Generation;
        _builtFor = canvas;
        RebuildCount++;
        return true;
    }
}
