/*
 * Checks the components that show a variable's value on a dropdown, toggle or slider. Each test
 * puts a control and its binding on the same object in a WidgetHost window, because the binding
 * looks for its control there, and then loads or reopens that window. Opening copies the value to
 * the control without raising the control's change event, whereas OnReset goes through that event
 * so that the variable follows.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Tests.Widgets;

public sealed class BoundControlTests
{
    [Fact]
    public void A_window_that_opens_on_a_stored_2_selects_the_third_option_and_notifies_nothing()
    {
        using var w = new WidgetHost();
        var fps = new SharedVariable<int>("fps", 0);
        var o = w.Add("fps", new Vector2(200, 40));
        var drop = o.AddComponent(new Dropdown());
        drop.SetOptions(new[] { "120 fps", "90 fps", "60 fps", "55 fps" });
        o.AddComponent(new InitDropDown { value = fps });
        // One counter serves the dropdown and the variable, so a notification from either side
        // would fail the test.
        var heard = 0;
        drop.OnValueChanged.AddPersistentListener(_ => heard++);
        fps.AddListener(_ => heard++);
        w.LoadClosed();
        fps.SetSilently(2);

        // The variable became 2 silently while the window was closed, so only this opening can
        // bring the value to the dropdown. Positions count from zero, which makes 2 the third
        // option, "60 fps".
        w.Window.SetActive(true);

        Assert.Equal(2, drop.Value);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void UpdateValue_selects_another_position_silently_and_leaves_the_same_one_alone()
    {
        using var w = new WidgetHost();
        var d1 = new TrackedVariable<int>("deformD1", 3);
        var o = w.Add("d1", new Vector2(200, 40));
        var drop = o.AddComponent(new Dropdown());
        drop.SetOptions(Enumerable.Range(0, 10).Select(i => "deformer " + i));
        var bound = o.AddComponent(new InitDropDownAtom { value = d1 });
        var heard = 0;
        drop.OnValueChanged.AddPersistentListener(_ => heard++);
        w.Host.Load();
        Assert.Equal(3, drop.Value);

        // The dropdown already stands at 3, so this call has nothing to move; the next one goes to
        // 7. Neither may reach the listener.
        bound.UpdateValue(3);
        bound.UpdateValue(7);

        Assert.Equal(7, drop.Value);
        Assert.Equal(0, heard);
    }

    [Theory]
    [InlineData(true, "On")]
    [InlineData(false, "Off")]
    public void Every_opening_of_a_bound_toggle_fires_exactly_one_trigger_even_when_it_already_shows_the_value(bool value, string trigger)
    {
        using var w = new WidgetHost();
        var shake = new SharedVariable<bool>("shakePhone", value);
        var bloom = new TrackedVariable<bool>("bloom", value);
        var a = w.Add("shake", new Vector2(60, 30));
        var toggleA = a.AddComponent(new Toggle());
        var animA = a.AddComponent(new Animator());
        a.AddComponent(new InitToggle { value = shake });
        var b = w.Add("bloom", new Vector2(60, 30));
        var toggleB = b.AddComponent(new Toggle());
        var animB = b.AddComponent(new Animator());
        b.AddComponent(new InitToggleAtom { value = bloom });
        var heard = 0;
        toggleA.OnValueChanged.AddPersistentListener(_ => heard++);
        toggleB.OnValueChanged.AddPersistentListener(_ => heard++);
        w.Host.Load();
        // The load opens the window once and this reopens it twice, which gives the three triggers
        // expected below. The toggles show the right value from the first opening on, yet the
        // animator is triggered again each time.
        w.Reopen(2);

        Assert.Equal((value, value), (toggleA.IsOn, toggleB.IsOn));
        Assert.Equal((3, 3), (animA.TriggerCount, animB.TriggerCount));
        Assert.Equal((trigger, trigger), (animA.LastTrigger, animB.LastTrigger));
        Assert.Equal(0, heard);
    }

    [Fact]
    public void OnReset_moves_the_slider_to_the_initial_value_and_runs_its_listeners()
    {
        using var w = new WidgetHost();
        var power = new TrackedVariable<float>("linesPower", 0.5f);
        var slider = w.AddSlider("power");
        var bound = slider.SceneObject.AddComponent(new InitSliderAtom { value = power });
        // This listener is the only link from the slider back to the variable, so the reset
        // reaches power through it.
        slider.OnValueChanged.AddPersistentListener(v => power.Value = v);
        // Moves the value away from the initial 0.5; otherwise the reset would leave the slider
        // where it is and raise nothing.
        power.SetSilently(0.8f);
        w.Host.Load();
        Assert.Equal(0.8f, slider.Value);

        var heard = new List<float>();
        // Registered after the load, so the single 0.5 comes from the reset.
        power.Changed.Register(heard.Add);
        bound.OnReset();

        Assert.Equal(0.5f, slider.Value);
        Assert.Equal(new[] { 0.5f }, heard);
    }

    [Fact]
    public void An_int_setting_shows_on_a_whole_number_slider_exactly()
    {
        using var w = new WidgetHost();
        var quality = new SharedVariable<int>("graphicQuality", 14);
        // The value 14 sits at the upper end of the range, so any scaling or clamping below it
        // would show.
        var slider = w.AddSlider("q", 0, 14, whole: true);
        slider.SceneObject.AddComponent(new InitSlider { value = quality });
        w.Host.Load();
        Assert.Equal(14f, slider.Value);
    }

    [Fact]
    public void A_bound_control_without_its_control_logs_once_and_does_nothing()
    {
        using var w = new WidgetHost();
        w.Add("bare", new Vector2(10, 10)).AddComponent(new InitSlider { value = new SharedVariable<int>("fps", 0) });
        w.Host.Load();
        // The load and three reopenings give the binding four chances to complain, but one log
        // line is allowed.
        w.Reopen(3);
        Assert.Single(w.Log, l => l.Contains("InitSlider on 'bare' finds no Slider"));
    }
}
