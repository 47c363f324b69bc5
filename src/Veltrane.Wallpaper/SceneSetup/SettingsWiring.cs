namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>The connections of the display settings: quality, frame rate, random timer and orientation.</summary>
internal static class SettingsWiring
{
    public static void Connect(WallpaperScene w)
    {
        var a = w.Assets;
        var m = w.AppManager;
        new Wiring(w.Platform, w.Managers)
            .Row(a.graphicQuality, _ => m.SetQuality())
            .Row(a.fps, _ => m.SetFPS())
            .Row(a.randomTimer, m.InitRandom)
            .Row(a.orientationChange, m.OnOrientationChange);
    }
}
