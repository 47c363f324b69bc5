/*
 * Checks that settings saved through one preference store reach a second running wallpaper that
 * uses the same database file. Two harnesses play the settings window and the wallpaper, each with
 * its own store, and a PreferenceStoreFollower watches the file. Once the follower reports a
 * change, the wallpaper reloads its stored settings and steps a frame.
 */
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.Wallpaper.Tests.Host;

public sealed class StoreFollowTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("veltrane-follow-");

    /// <summary>
    /// The stores are using locals of the test, so they are closed before this deletes the folder
    /// holding their file.
    /// </summary>
    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public void Choices_saved_by_the_settings_window_reach_a_running_wallpaper_through_its_load_steps()
    {
        var db = Path.Combine(_folder.FullName, "preferences.db");
        using var wallpaperStore = SqlitePreferenceStore.Open(db, new Log());
        using var settingsStore = SqlitePreferenceStore.Open(db, new Log());
        // Each process has one scene; here the wallpaper's is made last, so the class-wide instances are its own.
        var settings = WallpaperHarness.Started(settingsStore);
        var wallpaper = WallpaperHarness.Started(wallpaperStore);
        using var follower = new PreferenceStoreFollower(db, new Log());
        // The follower is made after both harnesses have started, and this first look must find
        // nothing new. The true result below therefore comes from the three changes in between.
        Assert.False(follower.Look());

        settings.W.AppSettings.SaveFPS(8);
        settings.W.AppManager.SetPredefinedColors(3);
        settings.W.Assets.deformD1.Set(5);

        Assert.True(follower.Look());
        wallpaper.W.Host.ReloadStoredSettings();
        wallpaper.Step();

        // Position 8 in the frame-rate table is 30 fps, so both the position and the rate derived
        // from it must arrive.
        Assert.Equal(30, wallpaper.Host.Platform.Application.TargetFrameRate);
        Assert.Equal(8, wallpaper.W.S.fps.Value);
        Assert.Equal(settings.W.Assets.frontColor.Value, wallpaper.W.Assets.frontColor.Value);
        Assert.Equal(settings.W.Assets.downColor.Value, wallpaper.W.Assets.downColor.Value);
        Assert.Equal(5, wallpaper.W.Assets.deformD1.Value);
    }
}
