using System.Numerics;

namespace Veltrane.Engine.Input;

/// <summary>
/// The pointer as this frame saw it: where it is, which buttons are down, and which went down or up
/// during the frame (both, for a click shorter than a frame). Filled from the input queue.
/// </summary>
public sealed class Pointer
{
    private static readonly int ButtonCount = Enum.GetValues<PointerButton>().Length;

    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _pressed = new bool[ButtonCount];
    private readonly bool[] _released = new bool[ButtonCount];
    private readonly Vector2[] _pressPosition = new Vector2[ButtonCount];

    /// <summary>The last known position, in screen pixels from the window's top left.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Whether the pointer moved during this frame.</summary>
    public bool Moved { get; private set; }

    /// <summary>Wheel steps of this frame, positive away from the user.</summary>
    public float Wheel { get; private set; }

    public bool IsDown(PointerButton button) => _down[(int)button];

    /// <summary>True in the frame in which the button went down, even if it is up again by its end.</summary>
    public bool WasPressed(PointerButton button) => _pressed[(int)button];

    public bool WasReleased(PointerButton button) => _released[(int)button];

    /// <summary>Where the button last went down.</summary>
    public Vector2 PressPosition(PointerButton button) => _pressPosition[(int)button];

    public bool AnyDown
    {
        get
        {
            foreach (var d in _down)
                if (d) return true;
            return false;
        }
    }

    /// <summary>True in a frame in which a button went down or came up, or the wheel turned.</summary>
    public bool AnyAction
    {
        get
        {
            for (var i = 0; i < ButtonCount; i++)
                if (_pressed[i] || _released[i]) return true;
            return Wheel != 0f;
        }
    }

    /// <summary>Forgets the last frame's presses, releases, moves and wheel steps.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Moved = false;
        Wheel = 0f;
    }

    /// <summary>Applies one event (others than pointer events are ignored).</summary>
    public void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                Moved |= e.Position != Position;
                Position = e.Position;
                break;
            case InputEventKind.ButtonDown:
                Position = e.Position;
                _down[(int)e.Button] = true;
                _pressed[(int)e.Button] = true;
                _pressPosition[(int)e.Button] = e.Position;
                break;
            case InputEventKind.ButtonUp:
                Position = e.Position;
                // A release without its press (the press went to another window) is no release here.
                if (!_down[(int)e.Button]) break;
                _down[(int)e.Button] = false;
                _released[(int)e.Button] = true;
                break;
            case InputEventKind.Wheel:
                Position = e.Position;
                Wheel += e.Wheel;
                break;
        }
    }
}
