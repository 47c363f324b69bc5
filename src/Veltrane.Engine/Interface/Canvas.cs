using System.Numerics;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>
/// The root of an interface drawn over the scene. Its units are those of a reference screen: the
/// canvas scale is the smaller of the framebuffer's width and height over the reference's, so a window
/// of any shape shows the whole reference size and text stays the same size to the eye. The scale is
/// in framebuffer pixels, so on a HiDPI display text is rasterised and edges land on the pixels that
/// are shown; pointer positions, in screen pixels, are brought to them by the screen's pixel density. After
/// the late steps of a frame in which something in it changed, it lays out again the branches marked for
/// it, rebuilds the graphics that changed and refills its one batch in drawing order, which the renderer
/// draws at the window's full resolution; in a frame in which nothing changed it does none of that.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>
    /// A canvas pixel at least this opaque lets at most 15 % of the scene show through it, so a
    /// renderer may draw the scene's finest effects under it less exactly; a panel meant to save that
    /// work is filled at least this opaque.
    /// </summary>
    public const float VeilOpacity = 0.85f;

    private readonly List<HitEntry> _hits = new();
    private RectTransform? _rect;

    public float ReferenceWidth { get; set; } = 540f;

    public float ReferenceHeight { get; set; } = 960f;

    /// <summary>Framebuffer pixels per canvas unit after the last build.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas's size in its units after the last build.</summary>
    public Vector2 Size { get; private set; }

    private IUiFont _font = BasicFont.Instance;
    private float _lastScale = float.NaN;

    public IUiFont Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            Generation++;
            _changed = true;
        }
    }

    /// <summary>Changes with the scale and the font: every graphic built for an older one is rebuilt.</summary>
    internal int Generation { get; private set; }

    /// <summary>Canvases draw in increasing order.</summary>
    public int SortOrder { get; set; }

    public CanvasBatch Batch { get; } = new();

    /// <summary>Graphics rebuilt in the last build.</summary>
    public int LastRebuildCount { get; private set; }

    /// <summary>Rectangles laid out in the last build.</summary>
    public int LastLayoutCount { get; private set; }

    // Something in the canvas changed since the last build; the whole tree is to be laid out again.
    private bool _changed = true;
    private bool _layoutAll = true;
    private Scene? _watched;

    /// <summary>Graphics drawn in the last build, in drawing order (later on top).</summary>
    public IReadOnlyList<HitEntry> Drawn => _hits;

    protected internal override void OnCreate()
    {
        _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent(new RectTransform());
        Watch();
    }

    protected internal override void OnEnable()
    {
        _changed = true;
        _layoutAll = true;
    }

    protected internal override void OnDestroy()
    {
        if (_watched is not null) _watched.ShapeChanged -= OnShapeChanged;
        _watched = null;
    }

    protected internal override void OnLateUpdate() => Build();

    /// <summary>The canvas nearest above <paramref name="o"/>, itself included.</summary>
    internal static Canvas? Of(SceneObject o)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>Something drawn changed: the next build refills the batch.</summary>
    internal void SetChanged() => _changed = true;

    private void Watch()
    {
        var scene = SceneObject.Scene;
        if (ReferenceEquals(scene, _watched)) return;
        if (_watched is not null) _watched.ShapeChanged -= OnShapeChanged;
        _watched = scene;
        if (scene is not null) scene.ShapeChanged += OnShapeChanged;
    }

    // An object shown or hidden, given or losing a child or a component: its branch is laid out again.
    private void OnShapeChanged(SceneObject o)
    {
        RectTransform? nearest = null;
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            nearest ??= p.GetComponent<RectTransform>();
            if (p != SceneObject) continue;
            _changed = true;
            if (nearest is null || ReferenceEquals(nearest, _rect)) _layoutAll = true;
            else nearest.SetLayoutDirty();
            return;
        }
    }

    /// <summary>Lays out what was marked, rebuilds what changed and refills the batch; nothing at all when nothing changed.</summary>
    public void Build()
    {
        _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent(new RectTransform());
        Watch();
        var screen = Platform.Screen;
        var w = Math.Max(1, screen.Width) * screen.PixelDensity;
        var h = Math.Max(1, screen.Height) * screen.PixelDensity;
        Scale = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        if (Scale != _lastScale)
        {
            _lastScale = Scale;
            Generation++;
            _changed = _layoutAll = true;
        }
        var size = new Vector2(w / Scale, h / Scale);
        if (size != Size) _changed = _layoutAll = true;
        LastRebuildCount = 0;
        LastLayoutCount = 0;
        if (!_changed) return;
        // Cleared first: a change made while the tree is visited (a graphic built) is one for the next build.
        _changed = false;
        var all = _layoutAll || _rect.LayoutDirty;
        _layoutAll = false;
        Size = size;
        _rect.Rect = new RectF(0, 0, Size.X, Size.Y);
        _rect.LayoutDirty = false;
        Batch.Clear();
        _hits.Clear();
        Visit(SceneObject, _rect.Rect, default, false, true, all);
    }

    private void Visit(SceneObject o, RectF parent, RectF clip, bool hasClip, bool isRoot, bool relayout)
    {
        var rt = isRoot ? _rect : o.GetComponent<RectTransform>();
        var rect = parent;
        if (rt is not null)
        {
            if (!isRoot)
            {
                relayout |= rt.LayoutDirty;
                if (rt.DrivenByLayout)
                {
                    // Placed by its parent's group in this build.
                    rt.DrivenByLayout = false;
                }
                else if (relayout)
                {
                    if (rt.AnchorMin.Y == rt.AnchorMax.Y && o.GetComponent<LayoutGroup>() is { FitHeight: true, Enabled: true } fit)
                        rt.SetFittedHeight(fit.ContentHeight());
                    rt.Rect = rt.Compute(parent);
                }
                if (relayout)
                {
                    rt.LayoutDirty = false;
                    rt.LayoutCount++;
                    LastLayoutCount++;
                }
            }
            rect = rt.Rect;
        }
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutGroup g when g.Enabled && relayout:
                    g.Arrange(rect);
                    break;
                case Mask m when m.Enabled:
                    clip = hasClip ? Intersect(clip, rect) : rect;
                    hasClip = true;
                    break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.Enabled || g.RectTransform is null) continue;
            if (g.EnsureBuilt(this)) LastRebuildCount++;
            // The pivot of the pixel-adjusted rectangle, not a rounded one: with an odd number of pixels
            // across, the pivot sits on a half pixel, and rounding it would move every edge half a pixel
            // and text a whole pixel from where its rectangle is.
            var offset = g.PixelAdjustedPivot();
            var clipped = hasClip && g.Maskable;
            // A clear image only catches the pointer: drawing it would cost fill for nothing.
            if (g is not Image { Color.a: <= 0f, Texture: null })
                Batch.Append(g.Mesh, offset, g.MainTexture, clip, clipped);
            _hits.Add(new HitEntry(g, rect, clip, clipped));
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Visit(children[i], rect, clip, hasClip, false, relayout);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>A point of the screen (screen pixels, y down) in canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var density = Platform.Screen.PixelDensity;
        return new Vector2(screen.X * density / Scale, (Platform.Screen.Height - screen.Y) * density / Scale);
    }

    /// <summary>A point in canvas units (y up) on the screen (screen pixels, y down).</summary>
    public Vector2 CanvasToScreen(Vector2 point)
    {
        var density = Platform.Screen.PixelDensity;
        return new Vector2(point.X * Scale / density, Platform.Screen.Height - point.Y * Scale / density);
    }

    /// <summary>The topmost drawn graphic that takes the pointer at <paramref name="point"/> (canvas units), inside every mask above it.</summary>
    public Graphic? HitTest(Vector2 point)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (!h.Graphic.RaycastTarget || !h.Rect.Contains(point)) continue;
            if (h.HasClip && !h.Clip.Contains(point)) continue;
            return h.Graphic;
        }
        return null;
    }
}
