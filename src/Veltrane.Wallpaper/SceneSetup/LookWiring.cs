using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Motion;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// The look's components beside the stored settings (whose connections are rows of the settings
/// table): the start-up zoom, the frame-rate overlay, the development keys and the depth-normals feature.
/// </summary>
internal static class LookWiring
{
    public static void Connect(WallpaperScene w)
    {
        var a = w.Assets;
        var m = w.AppManager;

        w.Camera.SceneObject.AddComponent(new ZoomCamera());

        // The overlay must not change the frame rate the user chose when it is switched on.
        var fps = w.Managers.AddComponent(new Fps { fpsbool = false, Enabled = false });
        w.Managers.AddComponent(new DevKeys
        {
            S = w.S,
            manager = m,
            settings = w.AppSettings,
            linesOn = a.linesOn,
            fpsOverlay = fps,
            escQuits = () => w.Overlay.Overlay.SettingsReachable,
        });

        // One of the post effects samples scene normals.
        w.Platform.Pipeline.AddFeature(new EnableDepthNormals());
    }
}
