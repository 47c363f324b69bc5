/*
 * Changes each stored setting, resets them all through the panel and its confirmation, and
 * compares the result with a second wallpaper that was never changed. The reset is checked in
 * three places: the values in memory, a new wallpaper started over the same store, and the running
 * scene as Look describes it. The order matters, as the scenes must be shown to differ before the
 * reset for their later equality to mean anything.
 */
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.Settings;
using Veltrane.Wallpaper.Tests.Settings;

namespace Veltrane.Wallpaper.Tests.Overlay;

public sealed class ResetAllTests
{
    [Fact]
    public void Reset_all_settings_after_its_confirmation_returns_every_stored_setting_to_its_default_in_memory_in_the_store_and_on_the_scene_and_says_so()
    {
        var store = new InMemoryPreferenceStore();
        // The reference for the defaults: a wallpaper of its own that does not share the store.
        using var untouched = new OverlayDriver();
        using var d = new OverlayDriver(store);
        var rows = d.Scene.W.StoredSettings.Rows;
        var chosen = new object?[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            // Saves a value and keeps it for later; the check below makes sure it differs from the
            // default, so that each row has something to reset.
            chosen[i] = OtherValue.Save(rows[i]);
            Assert.NotEqual(rows[i].BoxedDefault, chosen[i]);
        }
        d.Scene.Step(2);
        Assert.NotEqual(Look(untouched), Look(d));

        d.Click("open settings");
        d.Click("Settings/reset all/reset all button");
        // The first button only opens the confirmation; the values change with the second click.
        Assert.Equal(SettingsPanel.ConfirmName, d.Overlay.Current);
        // Nothing is reset before the confirmation.
        Assert.Equal(chosen[0], rows[0].BoxedValue);
        d.Click("Reset/choice/reset button");

        Assert.Equal(SettingsPanel.Name, d.Overlay.Current);
        Assert.True(d.Scene.W.Overlay.Notice.Shown, "nothing said that the settings were reset");
        Assert.Equal(SettingsPanel.ResetDoneMessage, d.Scene.W.Overlay.Notice.text.Text);
        for (var i = 0; i < rows.Count; i++)
        {
            // A counter keeps its value for the rest of the run; its entry is reset.
            var shown = rows[i].Counter ? chosen[i] : rows[i].BoxedDefault;
            Assert.True(Equals(shown, rows[i].BoxedValue), $"{rows[i]}: {rows[i].BoxedValue} after the reset, not {shown}");
        }
        // A new start reads the store alone, so the counters too must be at their defaults here,
        // though the running wallpaper kept theirs.
        using (var restarted = WallpaperHarness.Started(store))
        {
            var read = restarted.W.StoredSettings.Rows;
            for (var i = 0; i < read.Count; i++)
                Assert.True(Equals(read[i].BoxedDefault, read[i].BoxedValue), $"{read[i]}: the store holds {read[i].BoxedValue}, not the default");
        }
        // With the settings closed the stored rates are in force too.
        d.Overlay.CloseAll();
        // The reference is closed as well, since open settings hold the frame rate down and the
        // two texts must describe the same state.
        untouched.Overlay.CloseAll();
        d.Scene.Step(2);
        untouched.Scene.Step(2);
        Assert.Equal(Look(untouched), Look(d));

        // The notice's duration in frames at 60 a second, with two more so that it has surely
        // ended.
        d.Scene.Step((int)(NoticeToast.Seconds * 60) + 2);
        Assert.False(d.Scene.W.Overlay.Notice.Shown, "the notice stayed");
    }

    /// <summary>What the settings put on the running scene, as text that names what differs.</summary>
    private static string Look(OverlayDriver d)
    {
        var s = d.Scene;
        // Sorted by name, so that two materials with equal values give equal text whatever order
        // their properties were set in.
        static string Properties(Material m) => string.Join(", ", m.Properties.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
        var effects = string.Join(", ", s.Profile.Overrides.Select(o => $"{o.GetType().Name}={o.Active}"));
        return $"shape: {Properties(s.Shape)}\nbackground: {Properties(s.Background)}\ndeformers on: {string.Join(" ", s.On())}\n"
            + $"effects: {effects}\nparticles: {s.W.Particles.ActiveSelf}\nframe rate {s.Platform.Application.TargetFrameRate}, render scale {s.Platform.Pipeline.RenderScale}\n"
            + $"power: {s.W.Power.Status}\nrandom clock running: {s.Clock.isActive}";
    }
}
