namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The offscreen target of a frame at one render size: the 8-bit scene with a depth texture that
/// the occlusion reads (no second draw of the meshes for it).
/// </summary>
internal sealed class SceneTargets : IDisposable
{
    private SceneTargets(int width, int height)
    {
        Scene = RenderTarget.Create(width, height, depth: true, depthTexture: true);
    }

    public RenderTarget Scene { get; }

    public int Width => Scene.Width;

    public int Height => Scene.Height;

    public float Aspect => (float)Scene.Width / Scene.Height;

    public static SceneTargets Create(int width, int height) => new(width, height);

    public void Dispose() => Scene.Dispose();
}
