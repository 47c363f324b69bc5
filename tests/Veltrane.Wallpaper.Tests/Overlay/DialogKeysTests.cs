/*
 * Drives the overlay with real clicks and key presses and checks which control the keyboard acts
 * on. OverlayDriver opens the windows and steps the scene, and the tests then read the overlay's
 * current window, the focused control and the stored settings.
 */
using Veltrane.Engine.Input;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

/// <summary>The keyboard in the overlay's dialogs and after a press of the pointer.</summary>
public sealed class DialogKeysTests
{
    [Fact]
    public void Enter_on_the_reset_question_keeps_everything_and_its_first_focus_is_Cancel()
    {
        var store = new InMemoryPreferenceStore();
        using var d = new OverlayDriver(store);
        // A value saved beforehand gives the reset something to delete, so finding 5 afterwards
        // proves that it did not run.
        d.Scene.W.AppSettings.SaveFPS(5);
        d.Click("open settings");
        d.Click("Settings/reset all/reset all button");
        Assert.Equal(SettingsPanel.ConfirmName, d.Overlay.Current);

        d.Press(Key.Tab);
        Assert.Equal("cancel button", d.Events.Focused?.Name);
        d.Press(Key.Enter);

        Assert.Equal(SettingsPanel.Name, d.Overlay.Current);
        Assert.True(store.TryGetInt("Fpsint", out var kept) && kept == 5);
        Assert.DoesNotContain("RESET SETTINGS", d.Scene.Log);
    }

    [Fact]
    public void Enter_on_the_information_window_is_its_OK_even_after_a_press_on_its_text()
    {
        using var d = new OverlayDriver();
        d.Click("open settings");
        d.Scene.W.Host.infoWindowEvent.Raise("Link copied");
        Assert.Equal(InfoWindow.Name, d.Overlay.Current);
        Assert.Equal("ok button", d.Events.Focused?.Name);

        // The note is no button, so this click must not take Enter away from OK.
        d.Click(d.At(d.Find("Info/note")));
        d.Press(Key.Enter);

        Assert.Equal(SettingsPanel.Name, d.Overlay.Current);
    }

    [Fact]
    public void After_a_drag_on_a_slider_the_arrows_move_that_slider_and_not_the_view()
    {
        using var d = new OverlayDriver();
        d.Click("open settings");
        d.Click($"{SettingsPanel.Name}/{ColoursWindow.Name}");
        var green = d.Find("Colours/green/slider");
        d.Drag(d.At(green, 0.3f), d.At(green, 0.5f));
        var slider = green.GetComponent<Veltrane.Engine.Interface.Slider>()!;
        var value = slider.Value;
        var camera = d.Scene.W.Camera.Transform;
        // The arrows also slide the camera, so its place is noted before the key is pressed.
        var x = camera.Position.X;

        d.Press(Key.Right);
        // Sixty frames give a camera slide time to show, had the key reached the scene as well.
        d.Scene.Step(60);

        // One arrow press moves the slider by 0.05 from where the drag left it.
        Assert.Equal(value + 0.05f, slider.Value, 4);
        Assert.Equal(x, camera.Position.X, 5);
        Assert.True(d.Events.FocusVisible);
    }
}
