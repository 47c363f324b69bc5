namespace Veltrane.Wallpaper.Scene;

/// <summary>The connections of the display settings: quality, frame rate, random timer and orientation.</summary>
internal static class SettingsWiring
{
    public static void Connect(WallpaperScene w)
    {
        var a = w.Assets;
        var manager = w.AppManager;
        a.graphicQuality.AddListener(_ => manager.SetQuality());
        a.fps.AddListener(_ => manager.SetFPS());
        a.randomTimer.AddListener(manager.InitRandom);
        a.orientationChange.AddListener(manager.OnOrientationChange);
    }
}
