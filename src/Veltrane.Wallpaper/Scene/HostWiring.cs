using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Export;
using Veltrane.Wallpaper.HostIntegration;
using Veltrane.Wallpaper.Settings.Hooks;

namespace Veltrane.Wallpaper.Scene;

/// <summary>
/// The host's side of the scene: the overlay's objects that follow the host (panel, "(+)" button,
/// the windows and the information window), the canvas manager, the picture export, their events
/// and connections.
/// </summary>
public sealed class HostWiring
{
    public SharedEvent closeAllWindows { get; } = new("closeAllWindows");
    public SharedEvent zoomCamera { get; } = new("zoomCamera");
    public SharedEvent<int> rateCountEvent { get; } = new("rateCountEvent");
    public SharedEvent<string> infoWindowEvent { get; } = new("infoWindowEvent");

    /// <summary>The settings overlay, hidden while a picture is taken.</summary>
    public SceneObject Canvas { get; }

    public SceneObject SettingsPanel { get; }

    public SceneObject OpenSettingsButton { get; }

    public SceneObject CloseSettingsButton { get; }

    /// <summary>Its direct children are the settings windows.</summary>
    public SceneObject Windows { get; }

    public SceneObject Blocker { get; }

    public SceneObject InfoWindowObject { get; }

    public CanManager CanManager { get; }

    public SaveImageManager SaveImageManager { get; }

    public UI_Info_Window InfoWindow { get; }

    private readonly WallpaperScene _w;

    private HostWiring(WallpaperScene w)
    {
        _w = w;
        var scene = w.Scene;
        Canvas = scene.CreateObject("Canvas");
        SettingsPanel = Canvas.AddChild("SettingsPanel");
        OpenSettingsButton = Canvas.AddChild("OpenSettingsButton");
        CloseSettingsButton = SettingsPanel.AddChild("CloseSettingsButton");
        Windows = Canvas.AddChild("Windows");
        InfoWindowObject = Windows.AddChild("InfoWindow");
        Blocker = Canvas.AddChild("Blocker_ALL");
        // The panel, the windows and the blocker start closed, as the scene shows them.
        SettingsPanel.SetActive(false);
        InfoWindowObject.SetActive(false);
        Blocker.SetActive(false);

        InfoWindow = InfoWindowObject.AddComponent(new UI_Info_Window());
        CanManager = w.Managers.AddComponent(new CanManager
        {
            S = w.S,
            settingsPanel = SettingsPanel,
            openSettingsButton = OpenSettingsButton,
            closeSettingsButton = CloseSettingsButton,
            windows = Windows,
            blocker_ALL = Blocker,
            rateCountEvent = rateCountEvent,
            closeAllWindows = closeAllWindows,
            zoomCamera = zoomCamera,
        });
        SaveImageManager = w.Managers.AddComponent(new SaveImageManager
        {
            canvas = Canvas,
            infoWindowEvent = infoWindowEvent,
        });
    }

    public static HostWiring Connect(WallpaperScene w)
    {
        var h = new HostWiring(w);
        var can = h.CanManager;
        // Hides each window, as the overlay's close-all component does for its container.
        h.closeAllWindows.AddListener(can.CloseALLWindows);
        h.infoWindowEvent.AddListener(text =>
        {
            h.InfoWindow.OnShow(text);
            h.InfoWindowObject.SetActive(true);
        });
        // The review command raises the count; the stored count follows it, so the rule carries on across runs.
        w.Assets.rateCount.AddListener(_ => w.AppSettings.SaveRateCount());
        return h;
    }
}
