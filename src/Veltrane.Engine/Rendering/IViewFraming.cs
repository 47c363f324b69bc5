namespace Veltrane.Engine.Rendering;

/// <summary>
/// Frames the scene's camera for a view of another size than the screen (a second monitor drawn in
/// the same frame), the way the scene frames it for a screen of that size, and back. The host asks
/// it around each such view's drawing; nothing else runs in between.
/// </summary>
public interface IViewFraming
{
    void FrameFor(int width, int height);

    /// <summary>Puts the camera back as the screen's own framing left it.</summary>
    void FrameForScreen();
}
