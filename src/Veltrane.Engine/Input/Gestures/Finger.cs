using System.Numerics;

namespace Veltrane.Engine.Input.Gestures;

/// <summary>A finger on the screen, from the frame it touched down to the frame it lifted.</summary>
public sealed class Finger
{
    internal Finger(int index) => Index = index;

    /// <summary>A finger already on the screen, as a multi-touch source or a test gives it.</summary>
    public Finger(int index, Vector2 lastScreenPosition, Vector2 screenPosition)
    {
        Index = index;
        Set = true;
        StartScreenPosition = lastScreenPosition;
        LastScreenPosition = lastScreenPosition;
        ScreenPosition = screenPosition;
    }

    /// <summary>0 for the primary finger (the mouse).</summary>
    public int Index { get; }

    /// <summary>Whether it touches the screen.</summary>
    public bool Set { get; internal set; }

    /// <summary>Seconds since it touched down.</summary>
    public float Age { get; internal set; }

    /// <summary>Screen position in pixels, origin top left.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Screen position in the previous frame (the touch-down point in its first frame).</summary>
    public Vector2 LastScreenPosition { get; internal set; }

    public Vector2 StartScreenPosition { get; internal set; }

    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;
}
