using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.SceneSetup;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Wallpaper.Tests.Settings;

/// <summary>
/// A settings scene and a wallpaper scene over two connections to one store file, as the settings
/// window and the running wallpaper are two processes.
/// </summary>
public sealed class StoreFollowTests : IDisposable
{
    private static readonly string[] Faces =
    {
        ShaderProperty.ColorFront, ShaderProperty.ColorBack, ShaderProperty.ColorLeft,
        ShaderProperty.ColorRight, ShaderProperty.ColorTop, ShaderProperty.ColorDown,
    };

    // A frame more than a second of 1/60 s frames: the fake clock's ticks round each frame down.
    private const int OneSecond = 61;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veltrane-follow-" + Guid.NewGuid().ToString("N"));
    private readonly Log _quiet = new(new CapturingLogSink());
    private readonly SqlitePreferenceStore _settingsStore;
    private readonly SqlitePreferenceStore _wallpaperStore;
    private readonly WallpaperHarness _settings;
    private readonly WallpaperHarness _wallpaper;

    public StoreFollowTests()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "preferences.db");
        _settingsStore = SqlitePreferenceStore.Open(path, _quiet);
        _wallpaperStore = SqlitePreferenceStore.Open(path, _quiet);
        // The settings scene first: the wallpaper's, made last, holds the single instances its start-up calls.
        _settings = WallpaperHarness.Started(_settingsStore);
        _wallpaper = new WallpaperHarness(_wallpaperStore);
        StoreFollow.Watch(_wallpaper.W, _wallpaperStore);
        _wallpaper.Start();
    }

    public void Dispose()
    {
        _wallpaper.Dispose();
        _settings.Dispose();
        _wallpaperStore.Dispose();
        _settingsStore.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Palette_deformers_and_frame_rate_saved_by_the_settings_are_shown_within_a_second_without_a_write_back()
    {
        _settings.M.SetPredefinedColors(5);
        _settings.M.SetDeformGroup(9);
        _settings.W.AppSettings.SaveFPS(8);
        Assert.NotEqual(_settings.On(), _wallpaper.On());
        var settingsSide = new StoreChangeWatch(_settingsStore, _quiet, () => { });

        _wallpaper.Step(OneSecond);

        foreach (var face in Faces)
            Assert.Equal(_settings.Shape.GetColor(face), _wallpaper.Shape.GetColor(face));
        // Exactly the stored set, not the new one on top of the old.
        Assert.Equal(_settings.On(), _wallpaper.On());
        Assert.Equal(30, _wallpaper.Platform.Application.TargetFrameRate);
        Assert.Contains("FOLLOW STORE name:Fps c:8", _wallpaper.Log);
        Assert.Contains(_wallpaper.Log, l => l.StartsWith("FOLLOW STORE name:frontColor c:RGBA(", StringComparison.Ordinal));
        // What the wallpaper read it did not store again, so it cannot overwrite a newer choice.
        Assert.False(settingsSide.Look());
    }

    [Fact]
    public void A_colour_alone_changes_the_colour_and_leaves_the_display_settings_and_the_deformers_as_they_were()
    {
        var deformers = _wallpaper.On();
        var inits = _wallpaper.Log.Count(l => l == "INIT SETTINGS");

        _settings.A.topColor.Value = new Engine.Rendering.Color(0.5f, 0.25f, 1f, 1f);
        _wallpaper.Step(OneSecond);

        Assert.Equal(new Engine.Rendering.Color(0.5f, 0.25f, 1f, 1f), _wallpaper.Shape.GetColor(ShaderProperty.ColorTop));
        Assert.Equal(deformers, _wallpaper.On());
        Assert.Equal(inits, _wallpaper.Log.Count(l => l == "INIT SETTINGS"));
    }
}
