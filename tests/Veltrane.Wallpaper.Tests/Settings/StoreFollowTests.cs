using Veltrane.Engine.Input;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.SceneSetup;
using Veltrane.Wallpaper.Settings;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Wallpaper.Tests.Settings;

/// <summary>
/// A settings scene and a wallpaper scene over two connections to one store file, as the settings
/// window and the running wallpaper are two processes; each follows the other.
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

    private readonly string _path;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veltrane-follow-" + Guid.NewGuid().ToString("N"));
    private readonly Log _quiet = new(new CapturingLogSink());
    private readonly SqlitePreferenceStore _settingsStore;
    private readonly SqlitePreferenceStore _wallpaperStore;
    private readonly WallpaperHarness _settings;
    private readonly WallpaperHarness _wallpaper;

    public StoreFollowTests()
    {
        Directory.CreateDirectory(_folder);
        _path = Path.Combine(_folder, "preferences.db");
        _settingsStore = SqlitePreferenceStore.Open(_path, _quiet);
        _wallpaperStore = SqlitePreferenceStore.Open(_path, _quiet);
        // The settings scene first: the wallpaper's, made last, holds the single instances its start-up calls.
        _settings = new WallpaperHarness(_settingsStore);
        StoreFollow.Watch(_settings.W, _settingsStore);
        _settings.Start();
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

    [Fact]
    public void Every_stored_setting_is_saved_read_back_after_a_restart_followed_by_the_other_process_and_reset_by_its_group()
    {
        var rows = _settings.W.StoredSettings.Rows;
        var followed = _wallpaper.W.StoredSettings.Rows;
        var chosen = new object?[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            Assert.True(rows[i].Window is null || SettingsPanel.WindowNames.Contains(rows[i].Window), $"{rows[i]}: no such window");
            chosen[i] = OtherValue.Save(rows[i]);
            Assert.NotEqual(rows[i].BoxedDefault, chosen[i]);
        }
        var settingsSide = new StoreChangeWatch(_settingsStore, _quiet, () => { });

        _wallpaper.Step(OneSecond);

        for (var i = 0; i < rows.Count; i++)
        {
            Assert.True(Equals(chosen[i], followed[i].BoxedValue), $"{rows[i]}: the other process shows {followed[i].BoxedValue}, not {chosen[i]}");
            Assert.Contains(_wallpaper.Log, l => l.StartsWith("FOLLOW STORE name:" + rows[i].Key + " c:", StringComparison.Ordinal));
        }
        Assert.False(settingsSide.Look());
        // The background reaches the frame, not only its variable.
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), _wallpaper.Background.GetColor(ShaderProperty.BackgroundColor));
        AssertRestartReads(chosen);

        // Group by group: each reset returns its own rows and no other.
        var expected = (object?[])chosen.Clone();
        foreach (var group in Enum.GetValues<ResetGroup>())
        {
            if (group == ResetGroup.None) continue;
            _settings.W.StoredSettings.Reset(group);
            for (var i = 0; i < rows.Count; i++)
            {
                if (rows[i].ResetGroup == group) expected[i] = rows[i].BoxedDefault;
                // A counter keeps its value for the rest of the run; its entry is reset.
                var shown = rows[i].Counter ? chosen[i] : expected[i];
                Assert.True(Equals(shown, rows[i].BoxedValue), $"{rows[i]} after the {group} reset: {rows[i].BoxedValue}, not {shown}");
            }
        }
        _wallpaper.Step(OneSecond);

        for (var i = 0; i < rows.Count; i++)
            Assert.True(Equals(expected[i], followed[i].BoxedValue), $"{rows[i]}: after the resets the other process shows {followed[i].BoxedValue}, not {expected[i]}");
        AssertRestartReads(expected);
    }

    [Fact]
    public void A_key_pressed_just_after_the_other_process_saved_steps_on_from_the_stored_value()
    {
        _wallpaper.W.AppSettings.SaveGraphicQuality(7);
        _wallpaper.Press(Key.Q);
        Assert.Equal(8, _wallpaper.StoredInt("GraphicQualityint"));

        // The next frame of the settings window, well within its second between looks.
        _settings.Press(Key.Q);

        Assert.Equal(9, _settings.StoredInt("GraphicQualityint"));
        Assert.Equal(9, _settings.W.S.graphicQuality.Value);
        _wallpaper.Step(OneSecond);
        Assert.Equal(9, _wallpaper.W.S.graphicQuality.Value);
    }

    [Fact]
    public void The_settings_window_follows_what_the_wallpaper_saves_on_an_open_window()
    {
        _settings.W.Overlay.Overlay.Open(EffectsWindow.Name);
        _settings.Step();
        var bloom = _settings.W.Overlay.Overlay.container.Find("bloom")!.GetComponent<Engine.Interface.Toggle>()!;
        Assert.True(bloom.IsOn);

        _wallpaper.Press(Key.B);
        _settings.Step(OneSecond);

        Assert.False(_settings.A.bloom.Value);
        Assert.False(bloom.IsOn);
        Assert.True(_settings.Profile.TryGet<Bloom>(out var effect) && !effect.Active);
    }

    /// <summary>A third process started over the store reads <paramref name="expected"/>, row by row.</summary>
    private void AssertRestartReads(object?[] expected)
    {
        using var store = SqlitePreferenceStore.Open(_path, _quiet);
        using var restarted = WallpaperHarness.Started(store);
        var rows = restarted.W.StoredSettings.Rows;
        for (var i = 0; i < rows.Count; i++)
            Assert.True(Equals(expected[i], rows[i].BoxedValue), $"{rows[i]}: after a restart {rows[i].BoxedValue}, not {expected[i]}");
    }
}
