namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The offscreen targets of a frame at one render size: the 8-bit scene with a depth texture that
/// the occlusion reads (no second draw of the meshes for it), and, made when first asked for, the
/// quarter-size light texture (glow and occlusion).
/// </summary>
internal sealed class SceneTargets : IDisposable
{
    private const int Reduction = 4;

    private SceneTargets(int width, int height)
    {
        Scene = RenderTarget.Create(width, height, depth: true, depthTexture: true);
    }

    public RenderTarget Scene { get; }

    public int Width => Scene.Width;

    public int Height => Scene.Height;

    public float Aspect => (float)Scene.Width / Scene.Height;

    public RenderTarget? Light { get; private set; }

    public static SceneTargets Create(int width, int height) => new(width, height);

    public RenderTarget EnsureLight() =>
        Light ??= RenderTarget.Create(Math.Max(1, Width / Reduction), Math.Max(1, Height / Reduction), depth: false);

    public void Dispose()
    {
        Light?.Dispose();
        Scene.Dispose();
        Light = null;
    }
}
