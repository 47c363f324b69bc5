namespace Veltrane.Engine.Input;

/// <summary>What happened: a key or a pointer button went down or up, the pointer moved, the wheel turned.</summary>
public enum InputEventKind
{
    KeyDown,
    KeyUp,
    PointerMove,
    ButtonDown,
    ButtonUp,
    Wheel,
    /// <summary>A held key repeats (the desktop's auto-repeat).</summary>
    KeyRepeat,
    /// <summary>A character was typed.</summary>
    Text,
}
