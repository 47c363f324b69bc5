using Raylib_cs;
using Veltrane.Engine.Input.Gestures;

namespace Veltrane.Desktop.Input;

/// <summary>
/// The mouse as the primary finger: on the screen while the left button is held, at the pointer.
/// raylib keeps only the button's state at each poll, so a click that goes down and up between two
/// polls is not seen here; a source fed from an event queue would see it.
/// </summary>
public sealed class MouseFinger : IPointerSource
{
    public PointerSample Sample() => new(
        Raylib.GetMousePosition(),
        Raylib.IsMouseButtonDown(MouseButton.Left),
        Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0,
        Raylib.GetMouseWheelMove());
}
