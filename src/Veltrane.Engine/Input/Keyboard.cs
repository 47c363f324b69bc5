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
}

/// <summary>
/// The keys as this frame saw them: which went down or up during the frame (both, for a tap shorter
/// than a frame) and which are down now. Filled from the input queue while devices are sampled.
/// </summary>
public sealed class Keyboard
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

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

    /// <summary>Forgets the last frame's presses and releases.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        AnyPressOrRelease = false;
    }

    public void Press(Key key)
    {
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

    /// <summary>Applies one event (others than key events are ignored).</summary>
    public void Apply(in InputEvent e)
    {
        if (e.Kind == InputEventKind.KeyDown) Press(e.Key);
        else if (e.Kind == InputEventKind.KeyUp) Release(e.Key);
    }

    /// <summary>Marks a press as used, so later readers in the same frame do not act on it as well.</summary>
    public void Consume(Key key) => _pressed[(int)key] = false;
}
