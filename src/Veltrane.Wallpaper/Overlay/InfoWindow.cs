using Veltrane.Engine.Host;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Export;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// The information window: a short text from the host (a saved picture, a copied link) and an OK
/// button, its default, that goes back to whatever was open before it, or closes the overlay. After a
/// saved picture it also offers to open the picture's folder.
/// </summary>
public static class InfoWindow
{
    public const string Name = "Info";

    public static UI_Info_Window Build(OverlayContext ctx, SharedEvent<string> infoWindowEvent, SharedEvent<string>? pictureSaved = null)
    {
        var overlay = ctx.Overlay;
        // Built by hand rather than with the context: its close button leaves as OK does, not to the panel.
        var window = ctx.Kit.Window(overlay.container, Name, "Veltrane");
        window.Root.AddComponent(new WindowShownHook { overlay = overlay });
        overlay.Register(window.Root);
        var text = OverlayKit.Note(window.Content, "", 6 * OverlayTheme.Grid);
        var actions = OverlayKit.Strip(window.Content, "actions", OverlayTheme.ButtonHeight);
        var openFolder = OverlayKit.Button(actions, "open folder", "Open folder");
        var ok = OverlayKit.Button(actions, "ok", "OK", primary: true);
        window.Root.GetComponent<FocusScope>()!.DefaultButton = ok;
        var info = window.Root.AddComponent(new UI_Info_Window { infoGUI = t => text.Text = t });
        ok.OnClickEvent.AddPersistentListener(_ => overlay.LeaveInfo());
        window.Close.OnClickEvent.AddPersistentListener(_ => overlay.LeaveInfo());

        string? folder = null;
        openFolder.SceneObject.SetActive(false);
        openFolder.OnClickEvent.AddPersistentListener(_ =>
        {
            var log = ctx.Wallpaper.Platform.Log;
            if (folder is null) return;
            if (HostServices.Of(ctx.Wallpaper.Platform).Gallery?.openFolder(folder) == true) log.Info("OPEN FOLDER : " + folder);
            else log.Warning("OPEN FOLDER : the desktop could not open " + folder);
        });
        infoWindowEvent.AddListener(message =>
        {
            folder = null;
            openFolder.SceneObject.SetActive(false);
            info.OnShow(message);
            overlay.Show(window.Root);
        });
        pictureSaved?.AddListener(path =>
        {
            folder = Path.GetDirectoryName(path);
            openFolder.SceneObject.SetActive(!string.IsNullOrEmpty(folder));
        });
        return info;
    }
}
