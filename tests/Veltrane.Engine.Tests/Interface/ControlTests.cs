/*
 * Builds sliders, toggles, dropdowns and buttons under a UiFixture root, sends them pointer events
 * or keys, and checks their values, notifications, focus and geometry rebuilds. Tests that go
 * through the screen create their controls and listeners first, then call Start, then send input,
 * stepping the host where the result is read a frame later. Tests of plain control logic set
 * properties or call OnClick directly and need no Start. Listeners append to local lists, so a
 * test sees the order and number of notifications as well as the final value. The y axis points
 * up, so a smaller y is lower on the screen.
 */
using System.Numerics;
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Interface;

public sealed class ControlTests
{
    /// <summary>
    /// The numbers in the drag test rest on this box, 300 wide from x 100. The image is added first
    /// so that the slider can take it as its target graphic.
    /// </summary>
    private static Slider AddSlider(UiFixture ui, string name, float y, float min, float max, bool whole, float inset = 0)
    {
        var o = UiFixture.Box(ui.Root, name, 100, y, 300, 40);
        var image = o.AddComponent(new Image());
        return o.AddComponent(new Slider { MinValue = min, MaxValue = max, WholeNumbers = whole, HandleInset = inset, TargetGraphic = image });
    }

    /// <summary>
    /// The value is min plus the fraction of the track times the range, clamped at both ends. With
    /// the inset, (185 - 120) / 260 = 0.25. For whole numbers, (262 - 100) / 300 * 14 = 7.56, which
    /// rounds to 8.
    /// </summary>
    [Theory]
    // The track runs from x 100 to 400; an inset of 20 leaves 120 to 380 for the value.
    [InlineData(0f, 1f, false, 0f, 250f, 0.5f)]
    [InlineData(0f, 1f, false, 0f, 50f, 0f)]
    [InlineData(0f, 1f, false, 0f, 900f, 1f)]
    [InlineData(0f, 1f, false, 20f, 185f, 0.25f)]
    [InlineData(0f, 14f, true, 0f, 250f, 7f)]
    [InlineData(0f, 14f, true, 0f, 262f, 8f)]
    [InlineData(10f, 20f, false, 0f, 175f, 12.5f)]
    public void Dragging_maps_the_pointer_across_the_track_onto_the_range(float min, float max, bool whole, float inset, float dragX, float expected)
    {
        using var ui = new UiFixture();
        var slider = AddSlider(ui, "s", 100, min, max, whole, inset);
        var seen = new List<float>();
        slider.OnValueChanged.AddPersistentListener(seen.Add);
        ui.Start();

        // The move and release are at y 300, far above the slider's 100 to 140, so the drag must
        // go on once the pointer has left the control. Pressing at x 101 sets 1/300 of the range
        // rather than 0, so the row that ends at 0 still has a change to report.
        ui.Frame((PointerEventKind.Down, 101, 120), (PointerEventKind.Move, dragX, 300), (PointerEventKind.Up, dragX, 300));

        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal(expected, seen[^1], 4);
    }

    [Fact]
    public void The_silent_set_clamps_and_notifies_no_one_and_the_normal_set_notifies_only_a_change()
    {
        using var ui = new UiFixture();
        var slider = AddSlider(ui, "s", 100, 0, 1, false);
        var seen = new List<float>();
        slider.OnValueChanged.AddPersistentListener(seen.Add);

        // 3 is clamped to 1, so the assignment of 1 below is no change and stays silent. Without
        // the clamp it would show up in the list.
        slider.SetValueWithoutNotify(3f);
        Assert.Equal(1f, slider.Value);
        slider.Value = 1f;
        slider.Value = 0.25f;

        Assert.Equal(new[] { 0.25f }, seen);
    }

    [Fact]
    public void Removing_all_listeners_keeps_the_wiring_of_the_scene()
    {
        var e = new UiEvent<float>();
        var wired = 0;
        var runtime = 0;
        e.AddPersistentListener(_ => wired++);
        e.AddListener(_ => runtime++);
        // Only the listener from AddListener goes; the one from AddPersistentListener still runs
        // on Invoke.
        e.RemoveAllListeners();
        e.Invoke(1f);
        Assert.Equal((1, 0), (wired, runtime));
    }

    [Fact]
    public void In_a_group_switching_one_toggle_on_switches_the_other_off_and_the_last_one_cannot_be_clicked_off()
    {
        using var ui = new UiFixture();
        var group = ui.Root.AddComponent(new ToggleGroup());
        var a = UiFixture.Box(ui.Root, "a", 0, 0, 50, 50).AddComponent(new Toggle { Group = group });
        var b = UiFixture.Box(ui.Root, "b", 60, 0, 50, 50).AddComponent(new Toggle { Group = group });
        var changes = new List<string>();
        a.OnValueChanged.AddPersistentListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddPersistentListener(v => changes.Add("b" + v));
        // Set silently, so that the starting state does not appear among the changes.
        a.SetIsOnWithoutNotify(true);

        // The first click turns a off before it reports b on. The second would leave the group
        // with nothing on, so it changes and reports nothing.
        b.OnClick();
        b.OnClick();

        Assert.Equal(new[] { "aFalse", "bTrue" }, changes);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
    }

    /// <summary>
    /// Lists up to five rows of 40 at a time, with options falling from "100 %" in steps of 5. The
    /// default y of 600 leaves room for the list below the control.
    /// </summary>
    private static Dropdown AddDropdown(UiFixture ui, int count, float y = 600)
    {
        var o = UiFixture.Box(ui.Root, "drop", 100, y, 300, 40);
        var image = o.AddComponent(new Image());
        var drop = o.AddComponent(new Dropdown { TargetGraphic = image, ItemHeight = 40, MaxVisibleItems = 5 });
        drop.SetOptions(Enumerable.Range(0, count).Select(i => $"{100 - 5 * i} %"));
        return drop;
    }

    [Fact]
    public void A_long_list_opens_scrolled_to_the_selection_and_a_click_on_an_item_selects_it()
    {
        using var ui = new UiFixture();
        var drop = AddDropdown(ui, 15);
        var seen = new List<int>();
        drop.OnValueChanged.AddPersistentListener(seen.Add);
        drop.SetValueWithoutNotify(10);
        ui.Start();

        ui.Click(200, 620);
        ui.Host.Step();
        Assert.True(drop.IsExpanded);
        // Five of fifteen rows show, the tenth-based selection centred: rows 8 to 12.
        Assert.Equal(8 * 40f, drop.List!.Offset, 3);
        // The list hangs below the control: its first visible row is row 8, the one below is row 9.
        ui.Click(200, 600 - 4 - 4 - 40 - 20);

        Assert.False(drop.IsExpanded);
        Assert.Equal(9, drop.Value);
        Assert.Equal(new[] { 9 }, seen);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_within_its_bounds_and_a_click_outside_closes_it_selecting_nothing()
    {
        using var ui = new UiFixture();
        var drop = AddDropdown(ui, 15);
        var seen = new List<int>();
        drop.OnValueChanged.AddPersistentListener(seen.Add);
        ui.Start();
        ui.Click(200, 620);
        ui.Host.Step();
        Assert.Equal(0f, drop.List!.Offset);

        // One step scrolls one row, so thirty go far past the ten hidden rows and the offset has
        // to stop at 400.
        for (var i = 0; i < 30; i++) ui.Frame((PointerEventKind.Wheel, 200, 500));
        Assert.Equal(10 * 40f, drop.List.Offset, 3);

        ui.Click(20, 20);
        Assert.False(drop.IsExpanded);
        Assert.Empty(seen);
    }

    [Fact]
    public void A_list_that_shows_all_its_items_has_no_scroll_bar()
    {
        using var ui = new UiFixture();
        // Five options equal MaxVisibleItems, the longest list that still needs no scrolling.
        var drop = AddDropdown(ui, 5);
        ui.Start();
        ui.Click(200, 620);
        ui.Host.Step();

        Assert.True(drop.IsExpanded);
        // Passes whether the bar was never made or exists but is hidden.
        Assert.False(drop.ScrollBar is { IsShown: true });
    }

    [Fact]
    public void A_list_longer_than_it_shows_has_a_scroll_bar_whose_thumb_follows_the_wheel_and_the_arrows()
    {
        using var ui = new UiFixture();
        var drop = AddDropdown(ui, 15);
        ui.Start();
        ui.Click(200, 620);
        ui.Host.Step();

        Assert.True(drop.ScrollBar is { IsShown: true });
        var thumb = drop.ScrollBar!.Thumb;
        // Being shown is not enough; the thumb must also be among what the canvas drew.
        Assert.Contains(ui.Canvas.Drawn, h => h.Graphic == thumb);
        // Five of fifteen rows: a third of the track.
        var track = drop.ScrollBar.RectTransform!.Rect;
        Assert.Equal(track.Height / 3, thumb.RectTransform!.Rect.Height, 2);
        // The items leave the bar's strip free.
        Assert.True(drop.Items[0].RectTransform!.Rect.X + drop.Items[0].RectTransform!.Rect.Width <= track.X);

        // The wheel over the items and over the bar's own strip.
        ui.Frame((PointerEventKind.Wheel, track.X + track.Width / 2, 500));
        Assert.Equal(40f, drop.List!.Offset, 2);
        for (var i = 0; i < 30; i++) ui.Frame((PointerEventKind.Wheel, 200, 500));
        ui.Host.Step();
        // Y is the lower edge, so at the end of the list the thumb rests on the bottom of the
        // track. After Home, its upper edge meets the top.
        Assert.Equal(track.Y, thumb.RectTransform.Rect.Y, 2);

        void Press(Key key)
        {
            ui.Press(key);
            ui.Host.Step();
        }
        Press(Key.Home);
        Assert.Equal(track.Y + track.Height, thumb.RectTransform.Rect.Y + thumb.RectTransform.Rect.Height, 2);
        // The keyboard's focus walks the list and the view follows it down.
        Press(Key.Tab);
        for (var i = 0; i < 7; i++) Press(Key.Down);
        Assert.Equal(drop.Items[7], ui.Events.Focused);
        // Item 7 is the last of the five rows in view, so the first is 3.
        Assert.Equal(3 * 40f, drop.List!.Offset, 2);
    }

    [Fact]
    public void A_list_with_no_room_below_opens_above_the_control()
    {
        using var ui = new UiFixture();
        // The control's lower edge is at 60, but three rows need 120. Its upper edge is at 100,
        // which the first item must clear.
        var drop = AddDropdown(ui, 3, y: 60);
        ui.Start();
        ui.Click(200, 80);
        ui.Host.Step();
        var item = drop.Items[0].RectTransform!.Rect;
        Assert.True(item.Y > 100, $"the first item at y {item.Y} should be above the control");
    }

    [Fact]
    public void Tab_walks_the_focus_in_drawing_order_inside_the_topmost_scope_and_enter_activates()
    {
        using var ui = new UiFixture();
        var names = new List<string>();
        Button AddButton(SceneObject parent, string name, float y)
        {
            var o = UiFixture.Box(parent, name, 0, y, 100, 40);
            var b = o.AddComponent(new Button { TargetGraphic = o.AddComponent(new Image()) });
            b.OnClickEvent.AddPersistentListener(x => names.Add(x.Name));
            return b;
        }
        AddButton(ui.Root, "first", 0);
        var disabled = AddButton(ui.Root, "disabled", 50);
        disabled.Interactable = false;
        AddButton(ui.Root, "second", 100);
        var window = UiFixture.Box(ui.Root, "window", 200, 0, 300, 300);
        window.AddComponent(new FocusScope());
        AddButton(window, "inside", 0);
        // While inactive, the window's scope does not confine the focus, so the first walk stays
        // among the root's buttons.
        window.SetActive(false);
        ui.Start();

        string? Press(Key key)
        {
            ui.Press(key);
            return ui.Events.Focused?.Name;
        }

        // The disabled button is skipped, and Down steps on like Tab, wrapping from the last to
        // the first. Up then wraps the other way.
        Assert.Equal(new[] { "first", "second", "first" }, new[] { Press(Key.Tab), Press(Key.Tab), Press(Key.Down) });
        Assert.Equal("second", Press(Key.Up));
        Press(Key.Enter);
        window.SetActive(true);
        // The window's scope is now the topmost, and with one button in it Tab comes back to the
        // same one.
        Assert.Equal(new[] { "inside", "inside" }, new[] { Press(Key.Tab), Press(Key.Tab) });
        Press(Key.Space);

        Assert.Equal(new[] { "second", "inside" }, names);
        Assert.True(ui.Events.FocusVisible);
    }

    [Theory]
    [InlineData(Key.LeftShift)]
    [InlineData(Key.RightShift)]
    public void Shift_with_Tab_moves_the_focus_back_wrapping_round_and_Tab_alone_forward_again(Key shift)
    {
        using var ui = new UiFixture();
        foreach (var (name, y) in new[] { ("a", 0f), ("b", 50f), ("c", 100f) })
        {
            var o = UiFixture.Box(ui.Root, name, 0, y, 100, 40);
            o.AddComponent(new Button { TargetGraphic = o.AddComponent(new Image()) });
        }
        ui.Start();
        var keys = ui.Host.Platform.Keyboard;
        // Works the keyboard directly so that shift is down in the same frame as Tab. Both are
        // released afterwards, or shift would turn the next plain Tab backwards, and the last
        // BeginFrame clears the edges before the next call.
        string? Tab(bool back)
        {
            keys.BeginFrame();
            if (back) keys.Press(shift);
            keys.Press(Key.Tab);
            ui.Host.Step();
            keys.Release(Key.Tab);
            keys.Release(shift);
            keys.BeginFrame();
            return ui.Events.Focused?.Name;
        }

        // With nothing focused, going back starts at the last button. The fourth step wraps from a
        // to c, and the plain Tab wraps from c to a.
        Assert.Equal(new[] { "c", "b", "a", "c", "a" }, new[] { Tab(true), Tab(true), Tab(true), Tab(true), Tab(false) });
    }

    [Fact]
    public void Esc_closes_an_open_list_first_then_goes_to_the_cancel_handler_and_is_consumed_only_when_used()
    {
        using var ui = new UiFixture();
        var drop = AddDropdown(ui, 3);
        var cancels = 0;
        // Returns true on its first call only, so the first cancel counts as used and the second
        // as declined.
        ui.Events.CancelHandler = () => ++cancels == 1;
        ui.Start();
        ui.Click(200, 620);
        var keys = ui.Host.Platform.Keyboard;
        // Tells whether the press is still there for the scene after the interface has had its
        // frame.
        bool EscapeLeft()
        {
            keys.BeginFrame();
            keys.Press(Key.Escape);
            ui.Host.Step();
            return keys.WasPressed(Key.Escape);
        }

        // The three presses in turn close the list without calling the handler, are used by the
        // handler, and are declined by it. Only the last stays visible to the scene.
        Assert.False(EscapeLeft());
        Assert.False(drop.IsExpanded);
        Assert.Equal(0, cancels);
        Assert.False(EscapeLeft());
        Assert.True(EscapeLeft());
        Assert.Equal(2, cancels);
    }

    [Fact]
    public void Only_a_changed_graphic_is_rebuilt_and_a_steady_frame_rebuilds_nothing()
    {
        using var ui = new UiFixture();
        var a = UiFixture.Box(ui.Root, "a", 0, 0, 100, 100).AddComponent(new Image { CornerRadius = 12 });
        var b = UiFixture.Box(ui.Root, "b", 0, 200, 100, 100).AddComponent(new TextLabel { Text = "Colours" });
        ui.Start();
        ui.Host.Step(3);
        // Each graphic was built once, and the last of the steps rebuilt none.
        Assert.Equal((1, 1, 0), (a.RebuildCount, b.RebuildCount, ui.Canvas.LastRebuildCount));

        a.Color = new Veltrane.Engine.Rendering.Color(1, 0, 0, 1);
        ui.Host.Step();
        // A new colour costs a rebuild of that graphic, while the label keeps its count.
        Assert.Equal((2, 1), (a.RebuildCount, b.RebuildCount));

        // Moving keeps the geometry; resizing rebuilds it, and a new canvas scale rebuilds everything.
        a.RectTransform!.AnchoredPosition = new Vector2(50, 50);
        ui.Host.Step();
        Assert.Equal(2, a.RebuildCount);
        a.RectTransform.SizeDelta = new Vector2(120, 100);
        ui.Host.Step();
        Assert.Equal(3, a.RebuildCount);
        ui.Host.Resize(1080, 1920);
        ui.Host.Step();
        // For a these are the first build, the colour, the size and the scale; for b, only the
        // first build and the scale.
        Assert.Equal((4, 2), (a.RebuildCount, b.RebuildCount));
    }
}
