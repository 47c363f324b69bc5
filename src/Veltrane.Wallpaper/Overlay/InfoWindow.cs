using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Export;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// The information window: a short text from the host (a saved picture, a copied link) and an OK
/// button that goes back to whatever was open before it, or closes the overlay.
/// </summary>
public static class InfoWindow
{
    public const string Name = "Info";

    public static UI_Info_Window Build(OverlayContext ctx, SharedEvent<string> infoWindowEvent)
    {
        var overlay = ctx.Overlay;
        // Built by hand rather than with the context: its close button leaves as OK does, not to the panel.
        var window = ctx.Kit.Window(overlay.container, Name, "Veltrane");
        window.Root.AddComponent(new WindowShownHook { overlay = overlay });
        overlay.Register(window.Root);
        var text = OverlayKit.Note(window.Content, "", 6 * OverlayTheme.Grid);
        var ok = OverlayKit.ButtonRow(window.Content, "ok", "OK", primary: true);
        var info = window.Root.AddComponent(new UI_Info_Window { infoGUI = t => text.Text = t });
        ok.OnClickEvent.AddPersistentListener(_ => overlay.LeaveInfo());
        window.Close.OnClickEvent.AddPersistentListener(_ => overlay.LeaveInfo());
        infoWindowEvent.AddListener(message =>
        {
            info.OnShow(message);
            overlay.Show(window.Root);
        });
        return info;
    }
}
