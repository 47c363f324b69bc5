using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Look;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// Places a settings window beside the shape instead of over it. On a landscape canvas the window
/// is a full-height side panel docked to the right edge (the scene reads from the left, and the
/// "(+)" it opens from sits at the bottom right); on a portrait or square one it is a sheet rising
/// from the bottom edge, sized to its content but at most <see cref="SheetShare"/> of the height.
/// Either slides in when it opens from nothing (not when one window follows another), and tells the
/// look controller which part of the screen it leaves, so the shape is framed in the middle of that.
/// </summary>
public sealed class DockToCanvas : Component
{
    /// <summary>Seconds of the slide-in.</summary>
    public const float SlideIn = 0.16f;

    /// <summary>The most of a landscape canvas's width a docked window takes.</summary>
    public const float DockShare = 0.45f;

    /// <summary>The most of a portrait canvas's height a sheet takes.</summary>
    public const float SheetShare = 0.5f;

    /// <summary>The widest a sheet gets on a portrait canvas wider than a phone's.</summary>
    public const float SheetWidth = 1.25f * OverlayTheme.WindowWidth;

    public required Canvas canvas;

    public required LayoutGroup content;

    /// <summary>What every window of the canvas shares: how many are shown, so a switch does not slide.</summary>
    public required DockShared shared;

    public float header = OverlayTheme.HeaderHeight;

    public float width = OverlayTheme.WindowWidth;

    private float _age = SlideIn;
    private AppManager? _framing;
    private ScreenRegion? _framed;
    private Image? _panel;
    private Image? _border;

    /// <summary>Whether the window is docked to the side (landscape) rather than a sheet; as last placed.</summary>
    public bool Docked { get; private set; }

    /// <summary>Whether the slide-in has ended.</summary>
    public bool Settled => _age >= SlideIn;

    /// <summary>The part of the screen the window leaves for the shape, as last placed.</summary>
    public ScreenRegion Leaves { get; private set; } = ScreenRegion.Whole;

    protected override void OnEnable()
    {
        _age = shared.Shown > 0 ? SlideIn : 0f;
        shared.Shown++;
    }

    protected override void OnDisable()
    {
        shared.Shown = Math.Max(0, shared.Shown - 1);
        // A window that follows in the same frame frames the shape again before the glide has moved it.
        if (_framing is not null && _framed is { } part && _framing.FramingTarget == part) _framing.FrameIn(ScreenRegion.Whole);
        _framed = null;
    }

    protected override void OnUpdate()
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        var size = canvas.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        _age = MathF.Min(SlideIn, _age + Platform.Time.DeltaTime);
        var t = _age / SlideIn - 1f;
        var hidden = -(t * t * t);
        _panel ??= GetComponent<Image>();
        _border ??= SceneObject.Find("border")?.GetComponent<Image>();

        Docked = size.X > size.Y;
        if (Docked)
        {
            var w = MathF.Min(width, size.X * DockShare);
            rt.AnchorMin = new Vector2(1f, 0f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.Pivot = new Vector2(1f, 0.5f);
            rt.SizeDelta = new Vector2(w, 0f);
            rt.AnchoredPosition = new Vector2(w * hidden, 0f);
            // Flush with three edges of the window, like a desktop app's side panel: square corners.
            Round(0f);
            Leaves = new ScreenRegion(0f, 0f, 1f - w / size.X, 1f);
        }
        else
        {
            var w = MathF.Min(size.X, SheetWidth);
            var h = MathF.Min(header + content.ContentHeight(), size.Y * SheetShare);
            rt.AnchorMin = new Vector2(0.5f, 0f);
            rt.AnchorMax = new Vector2(0.5f, 0f);
            rt.Pivot = new Vector2(0.5f, 0f);
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(0f, -h * hidden);
            // On the bottom edge: rounded only where it stands free of the window's sides.
            Round(w < size.X ? OverlayTheme.PanelRadius : 0f);
            Leaves = new ScreenRegion(0f, h / size.Y, 1f, 1f);
        }

        _framing ??= Scene.FindComponent<AppManager>();
        if (_framing is null || _framed == Leaves) return;
        _framing.FrameIn(Leaves);
        _framed = _framing.FramingTarget;
    }

    private void Round(float radius)
    {
        if (_panel is not null) _panel.CornerRadius = radius;
        if (_border is not null) _border.CornerRadius = radius;
    }
}

/// <summary>What the docked windows of one canvas share.</summary>
public sealed class DockShared
{
    /// <summary>How many of them are shown.</summary>
    public int Shown { get; set; }
}
