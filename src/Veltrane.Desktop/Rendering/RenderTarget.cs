using Raylib_cs;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// An offscreen colour target, 8-bit or half-float, with an optional depth buffer: a renderbuffer,
/// or a texture that later passes can read.
/// </summary>
internal sealed unsafe class RenderTarget : IDisposable
{
    private RenderTarget(RenderTexture2D texture) => Target = texture;

    public RenderTexture2D Target { get; private set; }

    public Texture2D Texture => Target.Texture;

    /// <summary>The depth texture, when the target was made with one.</summary>
    public Texture2D DepthTexture { get; private init; }

    public int Width => Target.Texture.Width;

    public int Height => Target.Texture.Height;

    public static RenderTarget Create(int width, int height, bool depth, bool halfFloat = false, bool depthTexture = false)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) throw new InvalidOperationException("The GL driver gave no framebuffer.");
        var format = halfFloat ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        var colour = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, format, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = format,
        };
        Rlgl.FramebufferAttach(fbo, colour.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var depthBuffer = default(Texture2D);
        if (depth || depthTexture)
        {
            depthBuffer = new Texture2D { Id = Rlgl.LoadTextureDepth(width, height, !depthTexture), Width = width, Height = height, Mipmaps = 1 };
            Rlgl.FramebufferAttach(fbo, depthBuffer.Id, FramebufferAttachType.Depth,
                depthTexture ? FramebufferAttachTextureType.Texture2D : FramebufferAttachTextureType.Renderbuffer, 0);
        }
        var target = new RenderTexture2D { Id = fbo, Texture = colour, Depth = depthBuffer };
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Raylib.UnloadRenderTexture(target);
            throw new InvalidOperationException($"A {width}×{height} {format} framebuffer is not complete on this GL driver.");
        }
        Raylib.SetTextureFilter(colour, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(colour, TextureWrap.Clamp);
        if (depthTexture)
        {
            // Depth is never blended across an edge: a mean of near and far is a surface that is not there.
            Raylib.SetTextureFilter(depthBuffer, TextureFilter.Point);
            Raylib.SetTextureWrap(depthBuffer, TextureWrap.Clamp);
        }
        return new RenderTarget(target) { DepthTexture = depthTexture ? depthBuffer : default };
    }

    public void Dispose()
    {
        if (Target.Id == 0) return;
        Raylib.UnloadRenderTexture(Target);
        Target = default;
    }
}
