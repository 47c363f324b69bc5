/*
 * Uses the settings as a person would, by clicks, drags, the wheel and keys, and follows each
 * change from the control to the setting, the store and the running scene. Tests of persistence
 * run two drivers one after the other over one store, so that only what was stored can reach the
 * second. Windows are opened either by clicking through the panel or directly by name, and the
 * scene must step before their controls are used.
 */
using Veltrane.Wallpaper.Shaders;
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

public sealed class SettingsOverlayTests
{
    [Fact]
    public void Dragging_the_green_slider_of_Colours_paints_the_front_face_stores_it_and_the_interface_rate_holds_while_open()
    {
        var store = new InMemoryPreferenceStore();
        using var d = new OverlayDriver(store);
        var s = d.Scene;
        // The rates of a fresh start with the settings closed; the end of the test expects the
        // same pair again.
        Assert.Equal((0.8f, 120), (s.Platform.Pipeline.RenderScale, s.Platform.Application.TargetFrameRate));

        d.Click("open settings");
        Assert.Equal(SettingsPanel.Name, d.Overlay.Current);
        // The interface's frame rate; the stored render scale stays, as the shape is edited in view.
        Assert.Equal((0.8f, 60), (s.Platform.Pipeline.RenderScale, s.Platform.Application.TargetFrameRate));
        d.Click($"{SettingsPanel.Name}/{ColoursWindow.Name}");
        Assert.Equal(ColoursWindow.Name, d.Overlay.Current);

        var green = d.Find("Colours/green/slider");
        // The drag ends a fifth of the width beyond the slider's right end, so the value stops at
        // its maximum and can be compared with exactly 1.
        d.Drag(d.At(green, 0.5f), d.At(green, 1.2f));

        Assert.Equal(1f, s.A.frontColor.Value.g);
        Assert.Equal(1f, s.Shape.GetColor(ShaderProperty.ColorFront).g);
        // The key is written out here, so changing it, which would lose the settings people have
        // stored, fails the test.
        Assert.True(store.TryGetString("frontColorColor", out var xml));
        Assert.Contains("<g>1</g>", xml);
        // The red and blue channels are those the sliders showed: the front colour's own.
        Assert.Equal(s.A.frontColor.InitialValue.b, s.A.frontColor.Value.b, 5);

        // Each Esc goes back one level: from Colours to the panel, then from the panel to nothing
        // open.
        d.Press(Key.Escape);
        Assert.Equal(SettingsPanel.Name, d.Overlay.Current);
        d.Press(Key.Escape);
        Assert.Null(d.Overlay.Current);
        // Esc quits only once nothing is left to close, and then at the second.
        Assert.False(s.Platform.Application.QuitRequested);
        // The first press with nothing open only announces the quit, and the next one asks for it.
        d.Press(Key.Escape);
        Assert.False(s.Platform.Application.QuitRequested);
        d.Press(Key.Escape);
        Assert.True(s.Platform.Application.QuitRequested);
        // Closing the settings put the stored frame rate back in place of the interface's 60.
        Assert.Equal((0.8f, 120), (s.Platform.Pipeline.RenderScale, s.Platform.Application.TargetFrameRate));
        Assert.True(d.Find("open settings").ActiveSelf);
    }

    [Fact]
    public void Choosing_50_percent_in_the_quality_list_stores_its_position_and_applies_it()
    {
        var store = new InMemoryPreferenceStore();
        using var d = new OverlayDriver(store);
        d.Overlay.Open(EffectsWindow.Name);
        d.Scene.Step(2);
        var box = d.Find("Effects/quality/dropdown");
        d.Click(d.At(box));
        var drop = box.GetComponent<Dropdown>()!;
        Assert.True(drop.IsExpanded);
        // Position 10 lies below the rows in view: scroll it up, then take it.
        d.Wheel(d.At(drop.Items[4].SceneObject), -4);
        // The item's place is read again after the wheel, as scrolling the list moved it.
        d.Click(d.At(drop.Items[10].SceneObject));

        Assert.False(drop.IsExpanded);
        Assert.Equal("50 %", drop.CaptionText!.Text);
        // What is stored is the position in the list and not the percentage: 10 stands for the
        // entry "50 %", which the pipeline receives as a scale of 0.5.
        Assert.True(store.TryGetInt("GraphicQualityint", out var q) && q == 10);
        Assert.Equal(10, d.Scene.A.graphicQuality.Value);
        Assert.Equal(0.5f, d.Scene.Platform.Pipeline.RenderScale);
    }

    [Fact]
    public void The_rule_for_a_window_that_fills_the_screen_is_chosen_in_Effects_stored_and_shown_at_the_next_start()
    {
        var store = new InMemoryPreferenceStore();
        // The block disposes of the first wallpaper before the second starts, so nothing but the
        // store is carried over.
        using (var first = new OverlayDriver(store))
        {
            Assert.Equal(0, first.Scene.A.windowFillsScreen.Value);
            first.Overlay.Open(EffectsWindow.Name);
            first.Scene.Step(2);
            var box = first.Find("Effects/windowFillsScreen/dropdown");
            Assert.Equal("Automatic", box.GetComponent<Dropdown>()!.CaptionText!.Text);
            first.Click(first.At(box));
            // Position 3 is the entry captioned "Pause": the store must hold 3, and the next start
            // must turn it back into that caption.
            first.Click(first.At(box.GetComponent<Dropdown>()!.Items[3].SceneObject));
            Assert.True(store.TryGetInt("windowFillsScreenint", out var stored) && stored == 3, $"stored {stored}");
        }

        using var second = new OverlayDriver(store);
        Assert.Equal(3, second.Scene.A.windowFillsScreen.Value);
        second.Overlay.Open(EffectsWindow.Name);
        second.Scene.Step(2);
        Assert.Equal("Pause", second.Find("Effects/windowFillsScreen/dropdown").GetComponent<Dropdown>()!.CaptionText!.Text);
    }

    [Fact]
    public void A_new_start_over_the_same_store_shows_the_stored_values_when_the_windows_open()
    {
        var store = new InMemoryPreferenceStore();
        using (var first = new OverlayDriver(store))
        {
            first.Overlay.Open(EffectsWindow.Name);
            first.Scene.Step(2);
            // A click flips the switch, so the value expected next relies on bloom being on by
            // default.
            first.Click("Effects/bloom");
            Assert.False(first.Scene.A.bloom.Value);
            first.Overlay.Open(MotionWindow.Name);
            first.Scene.Step(2);
            first.Click("Motion/shake");
        }

        using var second = new OverlayDriver(store);
        second.Overlay.Open(EffectsWindow.Name);
        second.Scene.Step(2);
        Assert.False(second.Find("Effects/bloom").GetComponent<Toggle>()!.IsOn);
        // The switch is drawn by its animator, so the trigger is checked too: IsOn alone could be
        // false while the knob still stood at on.
        Assert.Equal("Off", second.Find("Effects/bloom").GetComponent<Animator>()!.LastTrigger);
        second.Overlay.Open(MotionWindow.Name);
        second.Scene.Step(2);
        Assert.False(second.Find("Motion/shake").GetComponent<Toggle>()!.IsOn);
        Assert.False(second.Scene.A.shakePhone.Value);
    }

    [Fact]
    public void Stop_wallpaper_is_offered_only_while_a_wallpaper_runs_and_a_click_asks_the_host_to_stop_it()
    {
        // Landscape, where the docked panel holds every row without scrolling.
        using var d = new OverlayDriver(width: 1920, height: 1080);
        var events = d.Scene.W.Overlay.Events;
        // Counts the requests, so that a click that asked twice would fail as well.
        var stops = 0;
        events.stopWallpaper.AddListener(() => stops++);
        d.Click("open settings");
        var row = d.Find("Settings/stop wallpaper");
        var reset = d.Find("Settings/reset all");
        Assert.False(row.ActiveInHierarchy);
        // Where the reset row lies while the row above it is hidden. Screen points count Y
        // downwards, so a larger Y later means the row moved down.
        var resetWithout = d.At(reset);

        events.wallpaperRunning.Set(true);
        d.Scene.Step(2);
        Assert.True(row.ActiveInHierarchy);
        // The row takes its place in the column: what comes after it moves down.
        Assert.True(d.At(reset).Y > resetWithout.Y + 10, $"{d.At(reset)} against {resetWithout}");
        d.Click("Settings/stop wallpaper/stop wallpaper button");
        Assert.Equal(1, stops);

        events.wallpaperRunning.Set(false);
        d.Scene.Step(2);
        Assert.False(row.ActiveInHierarchy);
        // Hiding the row must close the gap completely, so the point is compared exactly.
        Assert.Equal(resetWithout, d.At(reset));
    }

    [Fact]
    public void The_keyboard_reaches_every_control_of_an_open_window_and_the_developer_keys_still_work_beside_it()
    {
        using var d = new OverlayDriver();
        d.Overlay.Open(EffectsWindow.Name);
        d.Scene.Step(2);
        // Focus starts at the window's close button and goes on to the first switch.
        d.Press(Key.Tab);
        Assert.Equal("close", d.Events.Focused?.Name);
        d.Press(Key.Tab);
        Assert.Equal("bloom", d.Events.Focused?.Name);
        d.Press(Key.Space);
        Assert.False(d.Scene.A.bloom.Value);

        // Focus is still on the bloom switch, and L must get past it to turn the line pattern on.
        d.Press(Key.L);
        Assert.True(d.Scene.A.linesOn.Value);
    }

    [Fact]
    public void Closing_every_window_from_outside_brings_the_open_button_back_and_the_stored_rates()
    {
        using var d = new OverlayDriver();
        d.Overlay.Open(ColoursWindow.Name);
        d.Scene.Step(2);
        // Raised as an event, as other parts of the program would do it, with no click or key in
        // the overlay.
        d.Scene.W.Overlay.Events.closeAllWindows.Raise();
        d.Scene.Step(2);
        Assert.Null(d.Overlay.Current);
        Assert.True(d.Find("open settings").ActiveSelf);
        Assert.Equal(0.8f, d.Scene.Platform.Pipeline.RenderScale);
    }
}
