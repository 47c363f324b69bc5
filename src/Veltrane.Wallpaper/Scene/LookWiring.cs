using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Motion;
using Veltrane.Wallpaper.Settings.Hooks;

namespace Veltrane.Wallpaper.Scene;

/// <summary>
/// The connections of the look: face colours, line pattern, fresnel rim, background and post effects
/// follow their variables, which are stored by name on every change and read back while the scene
/// loads. The start-up zoom, the frame-rate overlay, the development keys and the depth-normals
/// feature are placed here too.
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

        var platform = w.Platform;
        foreach (var face in a.FaceColors)
            PersistenceWiring.SaveOnChange(face, platform);
        PersistenceWiring.SaveOnChange(a.linesOn, platform);
        PersistenceWiring.SaveOnChange(a.linesCount, platform);
        PersistenceWiring.SaveOnChange(a.linesPower, platform);
        PersistenceWiring.SaveOnChange(a.linesOpacity, platform);
        PersistenceWiring.SaveOnChange(a.frensnelPower, platform);
        PersistenceWiring.SaveOnChange(a.frensnelMix, platform);
        PersistenceWiring.SaveOnChange(a.bloom, platform);
        PersistenceWiring.SaveOnChange(a.aberration, platform);
        PersistenceWiring.LoadAtStart(w.Managers, platform,
            a.frontColor, a.backColor, a.leftColor, a.rightColor, a.topColor, a.downColor,
            a.linesOn, a.linesCount, a.linesPower, a.linesOpacity, a.frensnelPower, a.frensnelMix,
            a.bloom, a.aberration);

        // After the load, paint everything once: a stored value equal to the initial one notifies nobody.
        var paint = new TrackedEvent("paint look");
        paint.Register(() => Paint(w));
        w.Managers.AddComponent(new OnEnableListHook { _eventList = { paint } });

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

    /// <summary>Writes every look property from the variables' present values, so the first frame shows the look.</summary>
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
