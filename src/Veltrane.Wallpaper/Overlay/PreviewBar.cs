using System.Numerics;
using Veltrane.Engine.Host;
using Veltrane.Engine.Interface;
using T = Veltrane.Wallpaper.Overlay.OverlayTheme;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// The one part of the overlay shown in the preview: a small bar at the bottom that offers to start
/// the wallpaper now or at every login, and says how the preview ends.
/// </summary>
public static class PreviewBar
{
    public const string Name = "preview bar";
    public const string Hint = "Esc or a click on the wallpaper returns to the settings.";
    private const float Width = 60 * T.Grid;

    public static PreviewMode Build(OverlayContext ctx, WallpaperHost host)
    {
        var root = ctx.Canvas.SceneObject;
        var bar = OverlayKit.Child(root, Name, r => r.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(Width, 20 * T.Grid), new Vector2(0, 3 * T.Grid)));
        // Opaque to the pointer all over, so a click between its buttons does not end the preview.
        bar.AddComponent(new Image { Color = T.Panel, CornerRadius = T.PanelRadius });
        bar.AddComponent(new FocusScope());
        OverlayKit.Child(bar, "border", r => r.Stretch()).AddComponent(new Image { Color = T.PanelBorder, CornerRadius = T.PanelRadius, Outline = 1, RaycastTarget = false });
        var content = OverlayKit.Child(bar, "content", r => r.Stretch());
        var layout = content.AddComponent(new LayoutGroup { FitHeight = true, Spacing = T.Grid, PaddingLeft = 3 * T.Grid, PaddingRight = 3 * T.Grid, PaddingTop = 2 * T.Grid, PaddingBottom = 2 * T.Grid });
        bar.AddComponent(new FitToCanvas { canvas = ctx.Canvas, content = layout, header = 0, width = Width });

        var title = OverlayKit.Child(content, "title", r => r.SizeDelta = new Vector2(0, 3 * T.Grid));
        OverlayKit.Label(title, "text", "Preview", T.TitleSize, T.Text, TextAnchor.MiddleLeft, r => r.Stretch(), bold: true);
        var notice = OverlayKit.Note(content, Hint, 5 * T.Grid);
        var strip = OverlayKit.Strip(content, "actions", T.ButtonHeight);
        var events = ctx.Events;
        OverlayKit.Button(strip, "start wallpaper", "Start as wallpaper", primary: true).OnClickEvent.AddPersistentListener(_ => events.startWallpaper.Raise());
        OverlayKit.Button(strip, "start at login", "Start at login").OnClickEvent.AddPersistentListener(_ => events.startAtLogin.Raise());
        bar.SetActive(false);

        var mode = root.AddComponent(new PreviewMode { host = host, events = root.GetComponent<EventSystem>()!, bar = bar, notice = notice });
        host.previewChanged += mode.OnPreview;
        return mode;
    }
}
