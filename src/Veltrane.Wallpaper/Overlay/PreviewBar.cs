using System.Numerics;
using Veltrane.Engine.Host;
using Veltrane.Engine.Interface;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// The one part of the overlay shown in the preview: a small bar at the bottom that offers to start
/// the wallpaper now or at every login, and says how the preview ends.
/// </summary>
public static class PreviewBar
{
    public const string Name = "preview bar";
    public const string Hint = "Esc or a click on the wallpaper returns to the settings.";
    private const float Width = 60 * OverlayTheme.Grid;

    public static PreviewMode Build(OverlayContext ctx, WallpaperHost host)
    {
        var root = ctx.Canvas.SceneObject;
        var bar = OverlayKit.Child(root, Name, r => r.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(Width, 20 * OverlayTheme.Grid), new Vector2(0, 3 * OverlayTheme.Grid)));
        // Opaque to the pointer all over, so a click between its buttons does not end the preview.
        bar.AddComponent(new Image { Color = OverlayTheme.Panel, CornerRadius = OverlayTheme.PanelRadius });
        bar.AddComponent(new FocusScope());
        OverlayKit.Child(bar, "border", r => r.Stretch()).AddComponent(new Image { Color = OverlayTheme.PanelBorder, CornerRadius = OverlayTheme.PanelRadius, Outline = 1, RaycastTarget = false });
        var content = OverlayKit.Child(bar, "content", r => r.Stretch());
        var layout = content.AddComponent(new LayoutGroup { FitHeight = true, Spacing = OverlayTheme.Grid, PaddingLeft = 3 * OverlayTheme.Grid, PaddingRight = 3 * OverlayTheme.Grid, PaddingTop = 2 * OverlayTheme.Grid, PaddingBottom = 2 * OverlayTheme.Grid });
        bar.AddComponent(new FitToCanvas { canvas = ctx.Canvas, content = layout, header = 0, width = Width });

        var title = OverlayKit.Child(content, "title", r => r.SizeDelta = new Vector2(0, 3 * OverlayTheme.Grid));
        OverlayKit.Label(title, "text", "Preview", OverlayTheme.TitleSize, OverlayTheme.Text, TextAnchor.MiddleLeft, r => r.Stretch(), bold: true);
        var notice = OverlayKit.Note(content, Hint, 5 * OverlayTheme.Grid);
        var strip = OverlayKit.Strip(content, "actions", OverlayTheme.ButtonHeight);
        var events = ctx.Events;
        OverlayKit.Button(strip, "start wallpaper", "Start as wallpaper", primary: true).OnClickEvent.AddPersistentListener(_ => events.startWallpaper.Raise());
        OverlayKit.Button(strip, "start at login", "Start at login").OnClickEvent.AddPersistentListener(_ => events.startAtLogin.Raise());
        bar.SetActive(false);

        var mode = root.AddComponent(new PreviewMode { host = host, events = root.GetComponent<EventSystem>()!, bar = bar, notice = notice });
        // Held first, so what the host closes as the preview opens cannot bring the "(+)" back.
        host.previewChanged += ctx.Overlay.HoldButton;
        host.previewChanged += mode.OnPreview;
        return mode;
    }
}
