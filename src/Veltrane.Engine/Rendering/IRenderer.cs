using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Rendering;

/// <summary>
/// What the frame loop needs of a backend's renderer. A frame is <see cref="Render"/>, then
/// <see cref="DrawInterface"/> or <see cref="CaptureScene"/> (a capture the loop was asked for comes
/// between the two), then <see cref="CaptureScreen"/> where the finished frame is wanted.
/// </summary>
public interface IRenderer
{
    /// <summary>
    /// Plans the frame and draws the scene and its effects at the render scale, off the window; the
    /// pass that brings them into the window is left for the interface step or a capture, whichever
    /// comes first, so that the overlay may be laid in it.
    /// </summary>
    void Render(Scene scene);

    /// <summary>
    /// Brings the scene into the window if the interface step has not, then copies the frame, before
    /// the overlay, into the texture; its size must match the screen.
    /// </summary>
    void CaptureScene(Texture2D target);

    /// <summary>
    /// Brings the scene into the window if a capture has not (laying the overlay's steady layer in
    /// that pass where it can), then draws the interface overlay (the canvas, then the immediate-mode
    /// labels) over the frame, at the window's full resolution.
    /// </summary>
    void DrawInterface(Scene scene);

    /// <summary>Copies the finished frame's pixels into the texture; its size must match the screen.</summary>
    void CaptureScreen(Texture2D target);
}
