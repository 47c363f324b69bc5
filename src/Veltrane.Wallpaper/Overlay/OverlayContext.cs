using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>What every window builder needs: the wallpaper, the kit, the overlay and its events.</summary>
public sealed class OverlayContext
{
    public OverlayContext(WallpaperScene wallpaper, OverlayKit kit, SettingsOverlay overlay, OverlayEvents events)
    {
        Wallpaper = wallpaper;
        Kit = kit;
        Overlay = overlay;
        Events = events;
    }

    public WallpaperScene Wallpaper { get; }

    public OverlayKit Kit { get; }

    public SettingsOverlay Overlay { get; }

    public OverlayEvents Events { get; }

    public Canvas Canvas => Kit.Canvas;

    /// <summary>The preview's bar and its rules, once built.</summary>
    public PreviewMode Preview { get; internal set; } = null!;

    /// <summary>The toast that says a request was done, once built.</summary>
    public NoticeToast Notice { get; internal set; } = null!;

    /// <summary>A window in the overlay's container whose close button goes back to the panel.</summary>
    public OverlayWindow Window(string name, string title)
    {
        var window = Kit.Window(Overlay.container, name, title);
        window.Root.AddComponent(new WindowShownHook { overlay = Overlay });
        window.Close.OnClickEvent.AddPersistentListener(_ => Overlay.Back());
        Overlay.Register(window.Root);
        return window;
    }
}
