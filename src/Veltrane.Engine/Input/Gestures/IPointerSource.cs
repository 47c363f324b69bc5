namespace Veltrane.Engine.Input.Gestures;

/// <summary>Where the touch facility reads the primary finger from, once a frame: a mouse, a touch screen, an event queue.</summary>
public interface IPointerSource
{
    PointerSample Sample();
}
