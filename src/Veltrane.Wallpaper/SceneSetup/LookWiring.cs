using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Motion;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// The connections of the look: face colours, line pattern, fresnel rim, background and post effects
/// follow their variables, which are stored by name on every change, read back while the scene loads
/// and shown from the first frame. The start-up zoom, the frame-rate overlay, the development keys and
/// the depth-normals feature are placed here too, and the battery saver with its stored toggle.
/// </summary>
internal static class LookWiring
{
    public static void Connect(WallpaperScene w)
    {
        var a = w.Assets;
        var m = w.AppManager;

        var saver = w.Managers.AddComponent(new BatterySaver());
        new Wiring(w.Platform, w.Managers)
            .Row(a.frontColor, m.SetColorFront, Stored.Load)
            .Row(a.backColor, m.SetColorBack, Stored.Load)
            .Row(a.leftColor, m.SetColorLeft, Stored.Load)
            .Row(a.rightColor, m.SetColorRight, Stored.Load)
            .Row(a.topColor, m.SetColorTop, Stored.Load)
            .Row(a.downColor, m.SetColorDown, Stored.Load)
            .Row(a.linesOn, m.SetLinesOn, Stored.Load)
            .Row(a.linesCount, m.SetLinesCount, Stored.Load)
            .Row(a.linesPower, m.SetLinesPower, Stored.Load)
            .Row(a.linesOpacity, m.SetLinesOpacity, Stored.Load)
            .Row(a.frensnelPower, m.OnFrensnelPower, Stored.Load)
            .Row(a.frensnelMix, m.OnFrenslenMix, Stored.Load)
            .Row(a.bloom, m.SetBloom, Stored.Load)
            .Row(a.aberration, m.SetAberationVisible, Stored.Load)
            .Row(a.batterySaver, saver.SetEnabled, Stored.Load)
            .Row(a.backgroundColor, _ => m.SetBackgroundColor());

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
        });

        // One of the post effects samples scene normals.
        w.Platform.Pipeline.AddFeature(new EnableDepthNormals());
    }
}
