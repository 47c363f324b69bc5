using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// The settings overlay: a canvas over the scene with its event system, the "(+)" button, the
/// settings panel and every window, each control bound to its row of the settings table.
/// </summary>
internal static class OverlayWiring
{
    public static OverlayContext Connect(WallpaperScene w)
    {
        var root = w.Scene.CreateObject("Overlay");
        var canvas = root.AddComponent(new Canvas { SortOrder = 10 });
        var events = root.AddComponent(new EventSystem());
        // A press on the "(+)" button or an open window is the overlay's, not a finger on the scene.
        Veltrane.Engine.Input.Gestures.TouchGestures.For(w.Scene).PressTaken = events.TakesPressAt;
        var kit = new OverlayKit(canvas);

        var openObject = OverlayKit.Child(root, "open settings", r => r.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(7 * OverlayTheme.Grid, 7 * OverlayTheme.Grid), new Vector2(-3 * OverlayTheme.Grid, 3 * OverlayTheme.Grid)));
        var openBg = openObject.AddComponent(new Image { Color = OverlayTheme.Accent, CornerRadius = 100 });
        var open = openObject.AddComponent(new Button { TargetGraphic = openBg, Tint = OverlayTheme.AccentTint });
        var openFocus = OverlayKit.Child(openObject, "focus", r => r.Stretch(-4, -4, -4, -4)).AddComponent(new Image { Color = OverlayTheme.Text, CornerRadius = 100, Outline = 2, RaycastTarget = false });
        openFocus.Enabled = false;
        open.FocusGraphic = openFocus;
        OverlayKit.Label(openObject, "plus", "+", 34, OverlayTheme.OnAccent, TextAnchor.MiddleCenter, r => r.Stretch(0, 3, 0, 0));

        var container = OverlayKit.Child(root, "windows", r => r.Stretch());
        container.AddComponent(new CloseAllWindows());
        var overlay = root.AddComponent(new SettingsOverlay { manager = w.AppManager, openButton = openObject, container = container });
        open.OnClickEvent.AddPersistentListener(_ => overlay.OpenPanel());

        var overlayEvents = new OverlayEvents();
        var ctx = new OverlayContext(w, kit, overlay, overlayEvents);
        SettingsPanel.Build(ctx);
        ColoursWindow.Build(ctx);
        BackgroundWindow.Build(ctx);
        ShapeWindow.Build(ctx);
        EffectsWindow.Build(ctx);
        MotionWindow.Build(ctx);
        RandomThemeWindow.Build(ctx);
        AboutWindow.Build(ctx);
        var preview = ctx.Preview = PreviewBar.Build(ctx, Veltrane.Engine.Host.HostServices.Of(w.Platform).WallpaperHost);
        QuitToast.Build(ctx);
        ctx.Notice = NoticeToast.Build(ctx);
        // In the preview Esc leaves it, whatever the overlay would have closed.
        events.CancelHandler = () => preview.Cancel() || overlay.Cancel();

        overlayEvents.closeAllWindows.AddListener(overlay.CloseAll);

        return ctx;
    }
}
