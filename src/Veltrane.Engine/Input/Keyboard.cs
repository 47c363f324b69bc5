namespace Veltrane.Engine.Input;

/// <summary>Keys the desktop offers the scene.</summary>
public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space,
    Escape,
    Enter,
    Left,
    Right,
    Up,
    Down,
    Tab,
    LeftShift,
    RightShift,
    PageUp,
    PageDown,
    Home,
    End,
    Backspace,
    Delete,
}

/// <summary>One step of typing, in the order it came: a character typed, or a key that went down or repeats while held.</summary>
public readonly record struct Keystroke(Key Key, char Character)
{
    /// <summary>Whether this is a typed character rather than a key.</summary>
    public bool IsText => Character != '\0';
}

/// <summary>
/// The keys as this frame saw them: which went down or up during the frame (both, for a tap shorter
/// than a frame) and which are down now, and the frame's keystrokes in order (typed characters,
/// presses and the repeats of a held key) for a text field. Filled from the input queue while devices are sampled.
/// </summary>
public sealed class Keyboard
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>Keystrokes one frame keeps; more are dropped.</summary>
    public const int StrokeCapacity = 128;

    private readonly Keystroke[] _strokes = new Keystroke[StrokeCapacity];
    private int _strokeCount;

    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];

    /// <summary>True in a frame in which any key went down or came up.</summary>
    public bool AnyPressOrRelease { get; private set; }

    /// <summary>True in the one frame in which the key went down.</summary>
    public bool WasPressed(Key key) => _pressed[(int)key];

    /// <summary>True in the one frame in which the key came up.</summary>
    public bool WasReleased(Key key) => _released[(int)key];

    /// <summary>Whether the key is down at the end of the frame's events.</summary>
    public bool IsHeld(Key key) => _held[(int)key];

    /// <summary>This frame's keystrokes, oldest first.</summary>
    public ReadOnlySpan<Keystroke> Strokes => _strokes.AsSpan(0, _strokeCount);

    /// <summary>Forgets the last frame's presses and releases.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        AnyPressOrRelease = false;
        _strokeCount = 0;
    }

    public void Press(Key key)
    {
        Stroke(new Keystroke(key, '\0'));
        _pressed[(int)key] = true;
        _held[(int)key] = true;
        AnyPressOrRelease = true;
    }

    public void Release(Key key)
    {
        // A release without its press (the press went to another window) is no release here.
        if (!_held[(int)key]) return;
        _held[(int)key] = false;
        _released[(int)key] = true;
        AnyPressOrRelease = true;
    }

    /// <summary>A held key repeats: a keystroke only, no new press.</summary>
    public void Repeat(Key key)
    {
        if (_held[(int)key]) Stroke(new Keystroke(key, '\0'));
    }

    /// <summary>Characters typed, as the desktop composed them from the keys (control characters are not text).</summary>
    public void Type(string text)
    {
        foreach (var c in text) Type(c);
    }

    public void Type(char c)
    {
        if (!char.IsControl(c)) Stroke(new Keystroke(default, c));
    }

    private void Stroke(Keystroke s)
    {
        if (_strokeCount < StrokeCapacity) _strokes[_strokeCount++] = s;
    }

    /// <summary>Applies one event (others than key and text events are ignored).</summary>
    public void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                Press(e.Key);
                break;
            case InputEventKind.KeyUp:
                Release(e.Key);
                break;
            case InputEventKind.KeyRepeat:
                Repeat(e.Key);
                break;
            case InputEventKind.Text:
                // A character beyond the basic plane comes as one code point; a text field here takes none.
                if (e.Character is > 0 and <= 0xFFFF) Type((char)e.Character);
                break;
        }
    }

    /// <summary>Marks a press as used, so later readers in the same frame do not act on it as well.</summary>
    public void Consume(Key key) => _pressed[(int)key] = false;

    /// <summary>Marks every press but two as used: a text field takes the keys it is typed with.</summary>
    public void ConsumeAllBut(Key keep, Key alsoKeep)
    {
        for (var i = 0; i < _pressed.Length; i++)
            if (i != (int)keep && i != (int)alsoKeep) _pressed[i] = false;
    }
}
