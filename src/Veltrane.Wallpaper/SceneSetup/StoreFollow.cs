using Veltrane.Engine.Storage;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// A running scene following what the other process (the settings window, or the wallpaper) saves in
/// the same store: each change of the store re-reads every row of the settings table and applies what
/// differs (<see cref="Settings.SettingsTable.Follow"/>), one "FOLLOW STORE" line a value.
/// </summary>
public static class StoreFollow
{
    /// <summary>
    /// Watches <paramref name="store"/> for the scene: call it before the scene loads, so a choice
    /// saved while it loads is not missed.
    /// </summary>
    public static StoreChangeWatch Watch(WallpaperScene scene, SqlitePreferenceStore store) =>
        scene.Platform.AddService(new StoreChangeWatch(store, scene.Platform.Log, () => scene.StoredSettings.Follow()));
}
