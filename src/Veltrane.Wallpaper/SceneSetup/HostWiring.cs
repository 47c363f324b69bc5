using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Export;
using Veltrane.Wallpaper.HostIntegration;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// The host's side of the scene: the canvas manager and the picture export working on the settings
/// overlay's objects (its canvas, panel, "(+)" button, windows and information window), their events,
/// and the About window's commands.
/// </summary>
public sealed class HostWiring
{
    public SharedEvent closeAllWindows { get; } = new("closeAllWindows");
    public SharedEvent zoomCamera { get; } = new("zoomCamera");
    public SharedEvent<int> rateCountEvent { get; } = new("rateCountEvent");
    public SharedEvent<string> infoWindowEvent { get; } = new("infoWindowEvent");

    /// <summary>A picture was stored: its full path, raised after the message that says so.</summary>
    public SharedEvent<string> pictureSaved { get; } = new("pictureSaved");

    /// <summary>The settings overlay's root, hidden while a picture is taken.</summary>
    public SceneObject Canvas { get; }

    public SceneObject SettingsPanel { get; }

    public SceneObject OpenSettingsButton { get; }

    /// <summary>Its direct children are the panel and the settings windows.</summary>
    public SceneObject Windows { get; }

    public SceneObject InfoWindowObject => InfoWindow.SceneObject;

    public CanManager CanManager { get; }

    public SaveImageManager SaveImageManager { get; }

    public UI_Info_Window InfoWindow { get; }

    private HostWiring(WallpaperScene w, OverlayContext overlay)
    {
        var o = overlay.Overlay;
        Canvas = o.SceneObject;
        SettingsPanel = o.panel ?? throw new InvalidOperationException("The overlay has no settings panel.");
        OpenSettingsButton = o.openButton;
        Windows = o.container;
        InfoWindow = Overlay.InfoWindow.Build(overlay, infoWindowEvent, pictureSaved);
        CanManager = w.Managers.AddComponent(new CanManager
        {
            S = w.S,
            settingsPanel = SettingsPanel,
            openSettingsButton = OpenSettingsButton,
            overlay = o,
            closeSettingsButton = SettingsPanel.Find("header")?.Find("close"),
            windows = Windows,
            rateCountEvent = rateCountEvent,
            closeAllWindows = closeAllWindows,
            zoomCamera = zoomCamera,
        });
        SaveImageManager = w.Managers.AddComponent(new SaveImageManager
        {
            canvas = Canvas,
            infoWindowEvent = infoWindowEvent,
            pictureSaved = pictureSaved,
        });
    }

    public static HostWiring Connect(WallpaperScene w, OverlayContext overlay)
    {
        var h = new HostWiring(w, overlay);
        var can = h.CanManager;
        var closeAll = h.Windows.GetComponent<CloseAllWindows>() ?? throw new InvalidOperationException("The overlay's windows cannot be closed together.");
        h.closeAllWindows.AddListener(closeAll.CloseAllWindowsCHILD);

        var e = overlay.Events;
        e.rateApp.AddListener(can.OnRateIt);
        e.moreApps.AddListener(can.OnGetMore);
        e.facebook.AddListener(can.OnFacebookBotton);
        e.twitter.AddListener(can.OnTwitterBotton);
        e.webSite.AddListener(can.OnKorvaneBotton);
        e.privacyPolicy.AddListener(can.OnPrivatePolicyBotton);
        e.imagesLicence.AddListener(can.OnImagesLicenseBotton);
        e.share.AddListener(can.OnShareBotton);
        // The stored count follows each review, so the every-third rule carries on across runs.
        e.review.AddListener(() =>
        {
            can.OnStartReview();
            w.AppSettings.SaveRateCount();
        });
        e.savePicture.AddListener(h.SaveImageManager.SaveImage);
        // The windows step aside, so the picture is seen when the chooser gives it.
        e.pickPicture.AddListener(() =>
        {
            e.closeAllWindows.Raise();
            h.SaveImageManager.PickImage(h.SaveImageManager.droppedMaxSize);
        });
        e.setWallpaper.AddListener(can.SetWallpaper);
        Veltrane.Engine.Host.HostServices.Of(w.Platform).FilesDropped += h.SaveImageManager.OnFilesDropped;
        return h;
    }
}
