using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Rendering;

/// <summary>What the frame loop needs of a backend's renderer.</summary>
public interface IRenderer
{
    /// <summary>Draws the scene and its post effects: the frame without the overlay.</summary>
    void Render(Scene scene);

    /// <summary>
    /// Copies the frame as <see cref="Render"/> left it, before the overlay, into the texture; its size
    /// must match the screen. The frame loop calls it between the two for a capture it was asked for.
    /// </summary>
    void CaptureScene(Texture2D target);

    /// <summary>Draws the interface overlay (the canvas, then the immediate-mode labels) over the frame, at the window's full resolution.</summary>
    void DrawInterface(Scene scene);

    /// <summary>Copies the finished frame's pixels into the texture; its size must match the screen.</summary>
    void CaptureScreen(Texture2D target);
}
