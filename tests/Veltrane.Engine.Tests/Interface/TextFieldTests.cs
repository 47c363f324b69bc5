/*
 * Types, clicks and drags in a single-line text field and checks its text, caret, selection and
 * events. The constructor builds the field with its label, caret and selection images and hooks
 * listeners that collect submitted, ended and changed texts in lists. Frame turns a short script
 * into keyboard input for one host step; pointer tests go through the fixture instead. Most
 * keyboard tests first focus the field with Tab, which selects the whole text, so what they type
 * next replaces it unless a key drops the selection.
 */
using System.Numerics;
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Interface;

/// <summary>
/// A text field at x 100–300, y 100–140, its label from x 110 at size 20 (11 units a character in the
/// headless font), holding "4CA3FF"; a button under it to move the focus to.
/// </summary>
public sealed class TextFieldTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly TextField _field;
    private readonly List<string> _submitted = new();
    private readonly List<string> _ended = new();
    private readonly List<string> _changes = new();
    private int _cancels;

    public TextFieldTests()
    {
        var box = UiFixture.Box(_ui.Root, "field", 100, 100, 200, 40);
        var bg = box.AddComponent(new Image());
        var area = UiFixture.Box(box, "text", 10, 0, 180, 40);
        // Not a raycast target, and neither is the caret, so that a press on top of them still
        // reaches the field.
        var selection = UiFixture.Box(area, "selection", 0, 10, 0, 20).AddComponent(new Image { RaycastTarget = false });
        var label = area.AddComponent(new TextLabel { FontSize = 20, Alignment = TextAnchor.MiddleLeft });
        var caret = UiFixture.Box(area, "caret", 0, 10, 2, 20).AddComponent(new Image { RaycastTarget = false });
        _field = box.AddComponent(new TextField { TargetGraphic = bg, TextComponent = label, Caret = caret, Selection = selection, MaxLength = 12 });
        // Set before the listeners are added and without notice, so _changes starts empty. This is
        // also the text Esc puts back while no valid submit has happened.
        _field.SetTextWithoutNotify("4CA3FF");
        _field.OnSubmitText.AddPersistentListener(_submitted.Add);
        _field.OnEndEdit.AddPersistentListener(_ended.Add);
        _field.OnValueChanged.AddPersistentListener(_changes.Add);
        var other = UiFixture.Box(_ui.Root, "other", 100, 300, 100, 40);
        other.AddComponent(new Button { TargetGraphic = other.AddComponent(new Image()) });
        // Counts the Esc presses the field did not use. The count is raised first, so the result
        // is true from the first call on.
        _ui.Events.CancelHandler = () => ++_cancels > 0;
        _ui.Start();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>One frame of keystrokes: "&lt;Home&gt;" is a key, "&lt;+Left&gt;" the key with Shift held, anything else typed text.</summary>
    private void Frame(string script)
    {
        var keys = _ui.Host.Platform.Keyboard;
        keys.BeginFrame();
        var held = new List<Key>();
        for (var i = 0; i < script.Length; i++)
        {
            if (script[i] != '<')
            {
                keys.Type(script[i]);
                continue;
            }
            // A "<" with no ">" after it gives -1 here, and the slice below throws.
            var end = script.IndexOf('>', i);
            var name = script[(i + 1)..end];
            if (name.StartsWith('+'))
            {
                // Shift stays down until after the step, so it applies to the whole frame,
                // including keys written earlier in the script. Put keys meant without it in
                // another frame.
                keys.Press(Key.LeftShift);
                name = name[1..];
            }
            var key = Enum.Parse<Key>(name);
            // Keys are released only after the step, so a second "<Backspace>" in one script finds
            // the key still held and is sent as a repeat.
            if (keys.IsHeld(key)) keys.Repeat(key);
            else keys.Press(key);
            held.Add(key);
            // The loop's own increment then steps past the ">".
            i = end;
        }
        // The field sees the whole script in this one step, so the order of keys and characters
        // within it counts.
        _ui.Host.Step();
        foreach (var k in held) keys.Release(k);
        keys.Release(Key.LeftShift);
        // Opens a new keyboard frame, so that a test that steps the host directly does not meet
        // this script's input again.
        keys.BeginFrame();
    }

    private void FocusByTab()
    {
        Frame("<Tab>");
        Assert.Same(_field, _ui.Events.Focused);
    }

    [Theory]
    // The focus selects everything: typing replaces it.
    [InlineData("12", "12", 2)]
    [InlineData("<Home>#", "#4CA3FF", 1)]
    [InlineData("<End><Backspace><Backspace>", "4CA3", 4)]
    [InlineData("<Backspace>", "", 0)]
    [InlineData("<Home><Delete>", "CA3FF", 0)]
    [InlineData("<Home><Right><Right>x", "4CxA3FF", 3)]
    // Left with a selection goes to its start; Right to its end.
    [InlineData("<Left>a", "a4CA3FF", 1)]
    [InlineData("<Right>a", "4CA3FFa", 7)]
    // Shift (held for its frame, after "|") selects from the caret; the next character replaces the selection.
    [InlineData("<End>|<+Left><+Left>80", "4CA380", 6)]
    [InlineData("<Home><+End><Delete>", "", 0)]
    // Keys at the ends do nothing; the text stops at its longest.
    [InlineData("<Home><Left><Backspace>", "4CA3FF", 0)]
    [InlineData("<End><Right><Delete>", "4CA3FF", 6)]
    [InlineData("<End>123456789", "4CA3FF123456", 12)]
    public void Keystrokes_edit_the_text_in_the_order_they_came(string script, string text, int caret)
    {
        FocusByTab();
        Assert.Equal((0, 6), (_field.SelectionStart, _field.SelectionEnd));

        foreach (var frame in script.Split('|')) Frame(frame);

        Assert.Equal(text, _field.Text);
        Assert.Equal(caret, _field.CaretPosition);
        // The caret shows only while nothing is selected, that is, while it stands on the
        // selection's anchor.
        Assert.Equal(_field.CaretPosition == _field.SelectionAnchor, _field.Caret!.Enabled);
        // Scripts that leave the text as it was may have raised no change at all, and [^1] on an
        // empty list would throw.
        if (text != "4CA3FF") Assert.Equal(text, _changes[^1]);
    }

    [Fact]
    public void The_keys_typed_into_the_field_are_its_own_and_only_Tab_goes_on()
    {
        FocusByTab();
        var keys = _ui.Host.Platform.Keyboard;
        keys.BeginFrame();
        // The 'k' replaces the selected text, Left goes in front of it and the space is put there,
        // which gives " k". Applying all keys before all characters would end differently.
        keys.Press(Key.K);
        keys.Type('k');
        keys.Press(Key.Left);
        keys.Press(Key.Space);
        keys.Type(' ');
        _ui.Host.Step();
        Assert.False(keys.WasPressed(Key.K) || keys.WasPressed(Key.Left) || keys.WasPressed(Key.Space));
        // In the order they came: the caret went left between the two characters.
        Assert.Equal(" k", _field.Text);
        // Released by hand because this input did not go through Frame.
        foreach (var k in new[] { Key.K, Key.Left, Key.Space }) keys.Release(k);

        Frame("<Tab>");
        Assert.Equal("other", _ui.Events.Focused?.Name);
        Assert.Equal(new[] { " k" }, _ended);
    }

    [Fact]
    public void Enter_submits_and_Esc_puts_back_the_last_text_submitted_or_else_goes_on_to_close()
    {
        FocusByTab();
        Frame("12<Enter>");
        Assert.Equal(new[] { "12" }, _submitted);
        // A submit keeps the focus and selects the whole text again, which is why the next script
        // begins with End.
        Assert.Equal((0, 2), (_field.SelectionStart, _field.SelectionEnd));

        Frame("<End>34");
        Frame("<Escape>");
        Assert.Equal("12", _field.Text);
        Assert.Equal(0, _cancels);

        // Nothing left to put back: Esc is the window's.
        Frame("<Escape>");
        Assert.Equal(1, _cancels);
    }

    [Fact]
    public void A_submit_the_owner_judged_invalid_is_not_what_Esc_puts_back()
    {
        // Runs during the submit, so the field has to look at IsInvalid after its listeners to
        // decide whether "123" becomes the text to go back to.
        _field.OnSubmitText.AddPersistentListener(t => _field.IsInvalid = t.Length != 6);
        FocusByTab();
        Frame("123<Enter>");
        Assert.True(_field.IsInvalid);
        Frame("<Escape>");
        Assert.Equal("4CA3FF", _field.Text);
    }

    [Fact]
    public void A_press_focuses_and_selects_all_a_second_press_places_the_caret_and_a_drag_selects()
    {
        // Characters start at x 110, 11 units each: x 136 is nearest the gap after the second.
        _ui.Click(136, 120);
        Assert.Same(_field, _ui.Events.Focused);
        Assert.Equal((0, 6), (_field.SelectionStart, _field.SelectionEnd));

        _ui.Click(136, 120);
        Assert.Equal((2, 2), (_field.SelectionStart, _field.SelectionEnd));

        // 125 is 15 / 11 = 1.4 characters in, nearest gap 1; 160 is 50 / 11 = 4.5 and just past
        // the middle, so gap 5. Typing x then replaces "CA3F" and leaves "4xF".
        _ui.Frame((PointerEventKind.Down, 125, 120), (PointerEventKind.Move, 160, 120), (PointerEventKind.Up, 160, 120));
        Assert.Equal((1, 5), (_field.SelectionStart, _field.SelectionEnd));
        Frame("x");
        Assert.Equal("4xF", _field.Text);

        // A press elsewhere ends the edit.
        _ui.Click(500, 600);
        Assert.Null(_ui.Events.Focused);
        Assert.Equal(new[] { "4xF" }, _ended);
        Assert.False(_field.Caret!.Enabled || _field.Selection!.Enabled);
    }

    [Fact]
    public void While_focused_the_caret_blinks_and_each_edit_shows_it_at_once()
    {
        FocusByTab();
        Frame("<End>");
        var caret = _field.Caret!;
        var seen = new List<bool>();
        // Enough steps to meet the caret both on and off; the Left that follows must show it
        // whichever phase the loop ended in.
        for (var i = 0; i < 80; i++)
        {
            _ui.Host.Step();
            seen.Add(caret.Enabled);
        }
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
        Frame("<Left>");
        Assert.True(caret.Enabled);
        // One left of the end is after the fifth character, 55 units from the label's left edge.
        Assert.Equal(5 * 11f, caret.RectTransform!.AnchoredPosition.X, 3);
    }
}
