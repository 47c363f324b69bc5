using System.Numerics;

namespace Veltrane.Engine.Input;

/// <summary>
/// One thing the user did, as the window received it. Positions are in screen pixels from the
/// window's top left; the timestamp is the backend's monotonic clock in nanoseconds.
/// </summary>
public readonly struct InputEvent
{
    private InputEvent(InputEventKind kind, long timestamp, Key key = default, PointerButton button = default, Vector2 position = default, float wheel = 0f, int character = 0)
    {
        Character = character;
        Kind = kind;
        Timestamp = timestamp;
        Key = key;
        Button = button;
        Position = position;
        Wheel = wheel;
    }

    public InputEventKind Kind { get; }

    public long Timestamp { get; }

    /// <summary>The Unicode code point of a text event.</summary>
    public int Character { get; }

    /// <summary>The key of a key event.</summary>
    public Key Key { get; }

    /// <summary>The button of a button event.</summary>
    public PointerButton Button { get; }

    /// <summary>Where the pointer was (pointer, button and wheel events).</summary>
    public Vector2 Position { get; }

    /// <summary>Wheel steps of a wheel event, positive away from the user.</summary>
    public float Wheel { get; }

    public static InputEvent KeyDown(Key key, long timestamp) => new(InputEventKind.KeyDown, timestamp, key: key);

    public static InputEvent KeyUp(Key key, long timestamp) => new(InputEventKind.KeyUp, timestamp, key: key);

    public static InputEvent KeyRepeat(Key key, long timestamp) => new(InputEventKind.KeyRepeat, timestamp, key: key);

    public static InputEvent Typed(int codepoint, long timestamp) => new(InputEventKind.Text, timestamp, character: codepoint);

    public static InputEvent PointerMove(Vector2 position, long timestamp) => new(InputEventKind.PointerMove, timestamp, position: position);

    public static InputEvent ButtonDown(PointerButton button, Vector2 position, long timestamp) =>
        new(InputEventKind.ButtonDown, timestamp, button: button, position: position);

    public static InputEvent ButtonUp(PointerButton button, Vector2 position, long timestamp) =>
        new(InputEventKind.ButtonUp, timestamp, button: button, position: position);

    public static InputEvent WheelSteps(float steps, Vector2 position, long timestamp) =>
        new(InputEventKind.Wheel, timestamp, position: position, wheel: steps);

    public override string ToString() => Kind switch
    {
        InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.KeyRepeat => $"{Kind} {Key}",
        InputEventKind.Text => $"{Kind} U+{Character:X4}",
        InputEventKind.ButtonDown or InputEventKind.ButtonUp => $"{Kind} {Button} at {Position}",
        InputEventKind.Wheel => $"{Kind} {Wheel} at {Position}",
        _ => $"{Kind} to {Position}",
    };
}
