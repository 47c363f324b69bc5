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
}

/// <summary>Keys pressed since the previous frame, filled by the backend while it samples devices.</summary>
public sealed class Keyboard
{
    private readonly bool[] _pressed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];

    /// <summary>True in the one frame in which the key went down.</summary>
    public bool WasPressed(Key key) => _pressed[(int)key];

    public bool IsHeld(Key key) => _held[(int)key];

    /// <summary>Called by the backend at the start of sampling.</summary>
    public void BeginFrame() => Array.Clear(_pressed);

    public void Press(Key key)
    {
        _pressed[(int)key] = true;
        _held[(int)key] = true;
    }

    public void Release(Key key) => _held[(int)key] = false;

    /// <summary>Marks a press as used, so later readers in the same frame do not act on it as well.</summary>
    public void Consume(Key key) => _pressed[(int)key] = false;
}
