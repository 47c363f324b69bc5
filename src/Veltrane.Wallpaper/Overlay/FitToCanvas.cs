using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Sizes a bar (the preview's) to its content, but never larger than the canvas less a margin on every side.</summary>
public sealed class FitToCanvas : Component
{
    public required Canvas canvas;

    public required LayoutGroup content;

    public float header = OverlayTheme.HeaderHeight;

    public float width = OverlayTheme.WindowWidth;

    protected override void OnUpdate()
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        var size = canvas.Size;
        var margin = OverlayTheme.Margin;
        var w = MathF.Min(width, size.X - 2 * margin);
        var h = MathF.Min(header + content.ContentHeight(), size.Y - 2 * margin - OverlayTheme.Grid * 2);
        rt.SizeDelta = new Vector2(MathF.Max(0, w), MathF.Max(0, h));
    }
}
