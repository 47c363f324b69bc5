using Veltrane.Engine.Input;

namespace Veltrane.Engine.Input.Gestures;

/// <summary>
/// The platform's pointer as the primary finger: on the screen while the left button is held. The
/// pointer comes from the input queue, so a click that goes down and up within one frame still
/// counts as a press.
/// </summary>
public sealed class PointerFinger : IPointerSource
{
    private readonly Pointer _pointer;

    public PointerFinger(Pointer pointer) => _pointer = pointer;

    public PointerSample Sample() => new(
        _pointer.WasPressed(PointerButton.Left) && !_pointer.IsDown(PointerButton.Left) ? _pointer.PressPosition(PointerButton.Left) : _pointer.Position,
        _pointer.IsDown(PointerButton.Left),
        _pointer.WasPressed(PointerButton.Left) ? 1 : 0,
        _pointer.Wheel);
}
