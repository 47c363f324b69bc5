using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Rendering;

/// <summary>What the frame loop needs of a backend's renderer.</summary>
public interface IRenderer
{
    /// <summary>Draws the scene, the post effects, the interface overlay and the immediate-mode labels.</summary>
    void Render(Scene scene);

    /// <summary>Copies the finished frame's pixels into the texture; its size must match the screen.</summary>
    void CaptureScreen(Texture2D target);
}
