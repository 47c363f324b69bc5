namespace Veltrane.Engine.Input;

/// <summary>Buttons of the pointer the desktop offers the scene.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
