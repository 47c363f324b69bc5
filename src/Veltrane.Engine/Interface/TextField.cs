using System.Numerics;
using Veltrane.Engine.Input;

namespace Veltrane.Engine.Interface;

/// <summary>
/// A line of editable text. It takes the focus by a press or Tab and then selects all of it; a second
/// press places the caret and a drag selects. While focused it takes the frame's keystrokes: typed
/// characters replace the selection or go in at the caret, Backspace and Delete remove, Left, Right,
/// Home and End move the caret (with Shift they select), Enter submits, Esc puts back the text it had
/// when the focus came (when there is something to put back). Losing the focus ends the edit.
/// The owner judges the text: <see cref="IsInvalid"/> shows its <see cref="InvalidGraphic"/>.
/// <see cref="Caret"/> and <see cref="Selection"/> are placed from their parent's left edge, which is
/// taken to be the left edge of <see cref="TextComponent"/>, a left-aligned label.
/// </summary>
public sealed class TextField : Selectable
{
    private const double BlinkSeconds = 0.53;

    private string _text = "";
    private string _original = "";
    private bool _justFocused;
    private bool _invalid;
    private double _lastChange;

    /// <summary>The label that shows the text.</summary>
    public TextLabel? TextComponent { get; set; }

    /// <summary>A thin bar at the caret, shown while focused with nothing selected.</summary>
    public Graphic? Caret { get; set; }

    /// <summary>A band behind the selected characters.</summary>
    public Graphic? Selection { get; set; }

    /// <summary>Shown while <see cref="IsInvalid"/>.</summary>
    public Graphic? InvalidGraphic { get; set; }

    /// <summary>Characters the text may hold; typing stops there.</summary>
    public int MaxLength { get; set; } = 64;

    /// <summary>Every change of the text, typed or put back.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter while focused, with the text.</summary>
    public UiEvent<string> OnSubmitText { get; } = new();

    /// <summary>The focus left the field, with the text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Shows a text without telling the listeners (the owner's value changed); the caret goes to its end.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Where the caret is: the number of characters before it.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    public int SelectionStart => Math.Min(CaretPosition, SelectionAnchor);

    public int SelectionEnd => Math.Max(CaretPosition, SelectionAnchor);

    public bool IsInvalid
    {
        get => _invalid;
        set
        {
            _invalid = value;
            if (InvalidGraphic is not null) InvalidGraphic.Enabled = value;
        }
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretPosition = _text.Length;
        Place();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (value.Length > MaxLength) value = value[..MaxLength];
        var changed = value != _text;
        _text = value;
        if (TextComponent is not null) TextComponent.Text = value;
        if (!HasFocus) _original = value;
        CaretPosition = SelectionAnchor = Math.Min(CaretPosition, value.Length);
        if (!notify || !HasFocus) CaretPosition = SelectionAnchor = value.Length;
        Place();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    protected override void OnFocusChanged(bool focus)
    {
        if (focus)
        {
            _original = _text;
            _justFocused = true;
            _lastChange = Platform.Time.UnscaledTime;
            SelectAll();
            return;
        }
        SelectionAnchor = CaretPosition = _text.Length;
        Place();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        IsInvalid = _invalid;
        Place();
    }

    public override void OnPointerDown(Vector2 point)
    {
        // The press that brought the focus keeps everything selected, so typing replaces it.
        if (_justFocused)
        {
            _justFocused = false;
            return;
        }
        CaretPosition = SelectionAnchor = IndexAt(point.X);
        Touch();
    }

    public override void OnDrag(Vector2 point)
    {
        if (!HasFocus) return;
        CaretPosition = IndexAt(point.X);
        Touch();
    }

    public override void OnClick() { }

    public override void OnSubmit() { }

    /// <summary>Applies the frame's keystrokes in order; true when Esc was used (the text was put back).</summary>
    public bool HandleKeystrokes(ReadOnlySpan<Keystroke> strokes, bool shift)
    {
        _justFocused = false;
        var escapeUsed = false;
        foreach (var s in strokes)
        {
            if (s.IsText)
            {
                Insert(s.Character);
                continue;
            }
            switch (s.Key)
            {
                case Key.Backspace:
                    if (SelectionStart == SelectionEnd && CaretPosition > 0) SelectionAnchor = CaretPosition - 1;
                    Insert(null);
                    break;
                case Key.Delete:
                    if (SelectionStart == SelectionEnd && CaretPosition < _text.Length) SelectionAnchor = CaretPosition + 1;
                    Insert(null);
                    break;
                case Key.Left:
                    MoveCaret(shift || SelectionStart == SelectionEnd ? CaretPosition - 1 : SelectionStart, shift);
                    break;
                case Key.Right:
                    MoveCaret(shift || SelectionStart == SelectionEnd ? CaretPosition + 1 : SelectionEnd, shift);
                    break;
                case Key.Home:
                    MoveCaret(0, shift);
                    break;
                case Key.End:
                    MoveCaret(_text.Length, shift);
                    break;
                case Key.Enter:
                    OnSubmitText.Invoke(_text);
                    if (!_invalid) _original = _text;
                    SelectAll();
                    break;
                case Key.Escape:
                    if (_text == _original) break;
                    SetText(_original, notify: true);
                    SelectAll();
                    escapeUsed = true;
                    break;
            }
        }
        return escapeUsed;
    }

    private void Insert(char? c)
    {
        var start = SelectionStart;
        var end = SelectionEnd;
        if (c is not null && _text.Length - (end - start) >= MaxLength) return;
        var next = string.Concat(_text.AsSpan(0, start), c is { } ch ? ch.ToString() : "", _text.AsSpan(end));
        var caret = start + (c is null ? 0 : 1);
        CaretPosition = SelectionAnchor = caret;
        SetText(next, notify: true);
        CaretPosition = SelectionAnchor = caret;
        Touch();
    }

    private void MoveCaret(int to, bool extend)
    {
        CaretPosition = Math.Clamp(to, 0, _text.Length);
        if (!extend) SelectionAnchor = CaretPosition;
        Touch();
    }

    private void Touch()
    {
        _lastChange = Platform.Time.UnscaledTime;
        Place();
    }

    /// <summary>The caret position nearest a point's x, in canvas units.</summary>
    private int IndexAt(float x)
    {
        if (TextComponent?.RectTransform is not { } rt) return _text.Length;
        var local = x - rt.Rect.X;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _text.Length; i++)
        {
            var d = MathF.Abs(TextComponent.PrefixWidth(i) - local);
            if (d >= bestDistance) continue;
            best = i;
            bestDistance = d;
        }
        return best;
    }

    protected internal override void OnUpdate()
    {
        _justFocused = false;
        if (Caret is null || !HasFocus || SelectionStart != SelectionEnd) return;
        var on = (Platform.Time.UnscaledTime - _lastChange) % (2 * BlinkSeconds) < BlinkSeconds;
        if (Caret.Enabled != on) Caret.Enabled = on;
    }

    private void Place()
    {
        var focused = HasFocus && IsActiveAndEnabled;
        var label = TextComponent;
        if (Caret is not null)
        {
            Caret.Enabled = focused && SelectionStart == SelectionEnd;
            if (Caret.RectTransform is { } c && label is not null)
                c.AnchoredPosition = new Vector2(label.PrefixWidth(CaretPosition), c.AnchoredPosition.Y);
        }
        if (Selection is not null)
        {
            Selection.Enabled = focused && SelectionStart != SelectionEnd;
            if (Selection.RectTransform is { } s && label is not null)
            {
                var x0 = label.PrefixWidth(SelectionStart);
                s.AnchoredPosition = new Vector2(x0, s.AnchoredPosition.Y);
                s.SizeDelta = new Vector2(label.PrefixWidth(SelectionEnd) - x0, s.SizeDelta.Y);
            }
        }
    }
}
