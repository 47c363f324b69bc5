using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Motion;

namespace Veltrane.Wallpaper.Scene;

/// <summary>
/// The connections of the look: face colours, line pattern, fresnel rim, background and post effects
/// follow their variables; the start-up zoom, the frame-rate overlay, the development keys and the
/// depth-normals feature are placed here too.
/// </summary>
internal static class LookWiring
{
    public static void Connect(WallpaperScene w)
    {
        var a = w.Assets;
        var manager = w.AppManager;

        a.frontColor.Changed.Register(manager.SetColorFront);
        a.backColor.Changed.Register(manager.SetColorBack);
        a.leftColor.Changed.Register(manager.SetColorLeft);
        a.rightColor.Changed.Register(manager.SetColorRight);
        a.topColor.Changed.Register(manager.SetColorTop);
        a.downColor.Changed.Register(manager.SetColorDown);

        a.linesOn.Changed.Register(manager.SetLinesOn);
        a.linesCount.Changed.Register(manager.SetLinesCount);
        a.linesPower.Changed.Register(manager.SetLinesPower);
        a.linesOpacity.Changed.Register(manager.SetLinesOpacity);
        a.frensnelPower.Changed.Register(manager.OnFrensnelPower);
        a.frensnelMix.Changed.Register(manager.OnFrenslenMix);

        a.bloom.Changed.Register(manager.SetBloom);
        a.aberration.Changed.Register(manager.SetAberationVisible);
        a.backgroundColor.AddListener(_ => manager.SetBackgroundColor());

        Paint(w);

        w.Camera.SceneObject.AddComponent(new ZoomCamera());

        // The overlay must not change the frame rate the user chose when it is switched on.
        var fps = w.Managers.AddComponent(new Fps { fpsbool = false, Enabled = false });
        w.Managers.AddComponent(new DevKeys
        {
            S = w.S,
            manager = manager,
            settings = w.AppSettings,
            linesOn = a.linesOn,
            fpsOverlay = fps,
        });

        // One of the post effects samples scene normals.
        w.Platform.Pipeline.AddFeature(new EnableDepthNormals());
    }

    /// <summary>Writes every look property from the variables' present values, so the first frame already shows the look.</summary>
    private static void Paint(WallpaperScene w)
    {
        var a = w.Assets;
        var m = w.AppManager;
        m.SetColorFront(a.frontColor.Value);
        m.SetColorBack(a.backColor.Value);
        m.SetColorLeft(a.leftColor.Value);
        m.SetColorRight(a.rightColor.Value);
        m.SetColorTop(a.topColor.Value);
        m.SetColorDown(a.downColor.Value);
        m.SetLinesOn(a.linesOn.Value);
        m.SetLinesCount(a.linesCount.Value);
        m.SetLinesPower(a.linesPower.Value);
        m.SetLinesOpacity(a.linesOpacity.Value);
        m.OnFrensnelPower(a.frensnelPower.Value);
        m.OnFrenslenMix(a.frensnelMix.Value);
        m.SetBloom(a.bloom.Value);
        m.SetAberationVisible(a.aberration.Value);
    }
}
