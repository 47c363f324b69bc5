namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>The orientation's connection; the display settings' own are rows of the settings table.</summary>
internal static class SettingsWiring
{
    public static void Connect(WallpaperScene w)
    {
        new Wiring().Row(w.Assets.orientationChange, w.AppManager.OnOrientationChange);
    }
}
