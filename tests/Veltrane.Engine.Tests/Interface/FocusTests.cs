using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Interface;

/// <summary>Where the keys go after a press of the pointer, and a dialog's default button.</summary>
public sealed class FocusTests
{
    private static Button AddButton(SceneObject parent, string name, float x, float y, List<string> clicks)
    {
        var o = UiFixture.Box(parent, name, x, y, 100, 40);
        var b = o.AddComponent(new Button { TargetGraphic = o.AddComponent(new Image()) });
        b.OnClickEvent.AddPersistentListener(x => clicks.Add(x.Name));
        return b;
    }

    [Fact]
    public void A_pressed_slider_takes_the_arrows_and_a_press_on_nothing_gives_them_back_to_the_scene()
    {
        using var ui = new UiFixture();
        var o = UiFixture.Box(ui.Root, "slider", 100, 100, 300, 40);
        var slider = o.AddComponent(new Slider { TargetGraphic = o.AddComponent(new Image()) });
        var clicks = new List<string>();
        AddButton(ui.Root, "button", 100, 300, clicks);
        ui.Start();

        // Before any press the arrows are the scene's.
        Assert.True(ui.Press(Key.Right));
        ui.Click(250, 120);
        Assert.Equal(0.5f, slider.Value, 4);
        Assert.Same(slider, ui.Events.Focused);
        Assert.False(ui.Events.FocusVisible);

        Assert.False(ui.Press(Key.Right));
        Assert.False(ui.Press(Key.Right));
        Assert.Equal(0.6f, slider.Value, 4);
        // The keyboard acted, so the focus shows now.
        Assert.True(ui.Events.FocusVisible);

        // A pressed button does not use the arrows: they stay with the scene.
        ui.Click(150, 320);
        Assert.True(ui.Press(Key.Left));
        ui.Click(250, 120);
        ui.Click(500, 600);
        Assert.Null(ui.Events.Focused);
        Assert.True(ui.Press(Key.Left));
        Assert.Equal(0.5f, slider.Value, 4);
    }

    [Fact]
    public void A_dialog_focuses_its_default_button_first_and_Enter_activates_it_unless_another_control_shows_the_focus()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        AddButton(ui.Root, "behind", 0, 0, clicks);
        var dialog = UiFixture.Box(ui.Root, "dialog", 100, 400, 400, 300);
        var scope = dialog.AddComponent(new FocusScope());
        AddButton(dialog, "close", 290, 250, clicks);
        AddButton(dialog, "reset", 0, 0, clicks);
        scope.DefaultButton = AddButton(dialog, "cancel", 150, 0, clicks);
        dialog.SetActive(false);
        ui.Start();

        ui.Click(50, 20);
        dialog.SetActive(true);
        Assert.Equal("cancel", ui.Events.Focused?.Name);
        Assert.False(ui.Press(Key.Enter));
        Assert.Equal(new[] { "behind", "cancel" }, clicks);

        // The first Tab shows the focus on the default button, not on the first control drawn.
        Assert.False(ui.Press(Key.Tab));
        Assert.Equal("cancel", ui.Events.Focused?.Name);
        Assert.True(ui.Events.FocusVisible);
        ui.Press(Key.Tab);
        Assert.Equal("close", ui.Events.Focused?.Name);
        ui.Press(Key.Tab);
        ui.Press(Key.Enter);
        Assert.Equal(new[] { "behind", "cancel", "reset" }, clicks);

        // Opened again from the keyboard, the focus lands on the default button and shows.
        dialog.SetActive(false);
        dialog.SetActive(true);
        Assert.Equal("cancel", ui.Events.Focused?.Name);
        Assert.True(ui.Events.FocusVisible);
    }

    [Fact]
    public void Without_a_dialog_Enter_with_no_focus_shown_is_left_for_the_scene()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        AddButton(ui.Root, "a", 0, 0, clicks);
        var window = UiFixture.Box(ui.Root, "window", 100, 400, 400, 300);
        window.AddComponent(new FocusScope());
        AddButton(window, "b", 0, 0, clicks);
        ui.Start();

        Assert.True(ui.Press(Key.Enter));
        ui.Click(150, 420);
        Assert.True(ui.Press(Key.Enter));
        Assert.Equal(new[] { "b" }, clicks);
    }
}
