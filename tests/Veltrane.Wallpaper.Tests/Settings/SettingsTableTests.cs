/*
 * Checks how the table of stored settings ties tracked variables to the preference store. Adding a
 * row connects a variable: its stored value is loaded with the scene, or at once if the scene has
 * already loaded, and later changes are written back. Tests that need a row or listener in place
 * before that load build the harness with new and load it themselves; the others take a started
 * one. Sharing one store between two harnesses stands for a restart.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.SceneSetup;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.Tests.Settings;

public class SettingsTableTests
{
    [Fact]
    public void Each_change_is_stored_under_the_variables_name_and_kind()
    {
        var run = WallpaperHarness.Started();
        var p = run.Host.Platform;
        var flag = new TrackedVariable<bool>("flag", false);
        var n = new TrackedVariable<int>("n", 0);
        var f = new TrackedVariable<float>("f", 0f);
        var s = new TrackedVariable<string>("s", "");
        var c = new TrackedVariable<Color>("c", Color.Black);
        var table = run.W.StoredSettings;
        // An entry's name is the variable's name followed by its kind, so flag is kept as flagbool
        // and n as nint. A bool is kept as text, "1" for true.
        table.Row(flag);
        table.Row(n);
        table.Row(f);
        table.Row(s);
        table.Row(c);

        flag.Set(true);
        n.Set(3);
        f.Set(0.25f);
        s.Set("x");
        c.Set(new Color(1f, 0.5f, 0f, 0.5f));

        Assert.Equal("1", run.StoredText("flagbool"));
        Assert.Equal(3, run.StoredInt("nint"));
        Assert.True(run.Store.TryGetFloat("ffloat", out var stored) && stored == 0.25f);
        Assert.Equal("x", run.StoredText("sstring"));
        // Prefs takes the bare name. The fallback is black, which differs from the expected
        // colour, so a missing entry fails here.
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), p.Prefs.Load("c", Color.Black));

        // A silent set is not a change.
        n.SetSilently(9);
        Assert.Equal(3, run.StoredInt("nint"));
    }

    [Fact]
    public void Stored_values_are_back_when_the_scene_has_loaded_and_their_listeners_hear_of_them()
    {
        var store = new InMemoryPreferenceStore();
        var first = WallpaperHarness.Started(store);
        first.W.Assets.speedDeform.Set(3);
        first.W.Assets.bloom.Set(false);

        // Built but not loaded, so the listener below is registered before the stored values
        // arrive.
        var second = new WallpaperHarness(store);
        var heard = new List<int>();
        second.W.Assets.speedDeform.Changed.Register(heard.Add);
        second.W.Scene.Load();

        Assert.Equal(3, second.W.Assets.speedDeform.Value);
        Assert.False(second.W.Assets.bloom.Value);
        // One entry means the load told the listener once, with the stored 3 and not with the
        // default first.
        Assert.Equal(new[] { 3 }, heard);
    }

    [Fact]
    public void A_value_equal_to_the_current_one_is_heard_only_when_the_load_raises_events()
    {
        var run = new WallpaperHarness();
        var a = run.W.Assets;
        var quiet = new List<int>();
        var loud = new List<int>();
        // A variable of its own: the scene already loads its deformer positions loudly.
        var probe = new TrackedVariable<int>("probe", 5);
        a.speedDeform.Changed.Register(quiet.Add);
        probe.Changed.Register(loud.Add);
        // The store is empty, so the load gives probe its own 5 again. Forced makes that heard
        // although nothing changed; speedDeform, loaded without it, stays silent.
        run.W.StoredSettings.Row(probe, LoadPolicy.Forced);

        run.Start();

        Assert.Empty(quiet);
        Assert.Equal(new[] { probe.InitialValue }, loud);
    }

    [Fact]
    public void A_window_loads_each_time_it_opens()
    {
        var run = new WallpaperHarness();
        var window = run.W.Scene.CreateObject("ColorWindow");
        // The window is closed before the loader is added, so that its first enabling is the one
        // this test performs.
        window.SetActive(false);
        var front = run.W.Assets.frontColor;
        LoadOnEnable.Add(window, run.W.StoredSettings, ColoursWindow.Name);
        run.Start();
        var red = new Color(1f, 0f, 0f, 1f);
        // Written straight to the store, past the variable, which must not know of it until the
        // window opens.
        run.Host.Platform.Prefs.Save(front.Name, red);
        Assert.NotEqual(red, front.Value);

        window.SetActive(true);
        Assert.Equal(red, front.Value);

        // A silent set is not stored, so the store still holds red and reopening the window must
        // bring it back over the black.
        front.SetSilently(Color.Black);
        window.SetActive(false);
        window.SetActive(true);
        Assert.Equal(red, front.Value);
    }

    [Fact]
    public void An_operation_runs_once_with_the_loaded_value_then_on_each_change_and_a_late_row_at_once()
    {
        var store = new InMemoryPreferenceStore();
        var run = new WallpaperHarness(store);
        run.Host.Platform.Prefs.Save("probe", 7);
        var probe = new TrackedVariable<int>("probe", 5);
        var seen = new List<int>();
        var table = run.W.StoredSettings;
        // Before the scene has loaded there is no value to hand over, so adding the row must not
        // run the operation with the initial 5.
        table.Row(probe, operation: seen.Add);
        Assert.Empty(seen);

        run.Start();
        probe.Set(8);
        // Setting 8 a second time is no change, so the operation has seen 7 from the load and 8
        // once.
        probe.Set(8);
        Assert.Equal(new[] { 7, 8 }, seen);

        var late = new List<float>();
        // The scene has loaded by now, so the row loads on the spot; with nothing stored, the
        // operation gets the initial 0.5.
        table.Row(new TrackedVariable<float>("late", 0.5f), operation: late.Add);
        Assert.Equal(new[] { 0.5f }, late);
    }
}
