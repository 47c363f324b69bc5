using Raylib_cs;
using Veltrane.Engine.Rendering;
using EngineTexture = Veltrane.Engine.Rendering.Texture2D;

namespace Veltrane.Desktop.Rendering;

/// <summary>Copies what the window's framebuffer holds into an engine texture.</summary>
internal static class FramebufferReader
{
    /// <summary>
    /// Reads the window's framebuffer as it stands (call before it is presented) into the texture,
    /// top row first; a texture of another size gets the nearest pixels.
    /// </summary>
    public static unsafe void Read(EngineTexture target)
    {
        Rlgl.DrawRenderBatchActive();
        var width = Math.Max(1, FrameSurface.Width);
        var height = Math.Max(1, FrameSurface.Height);
        var pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels == null) throw new InvalidOperationException("The framebuffer could not be read.");
        try
        {
            var source = new ReadOnlySpan<Color32>(pixels, width * height);
            var dest = target.Pixels.AsSpan();
            if (width == target.Width && height == target.Height)
            {
                source.CopyTo(dest);
            }
            else
            {
                for (var y = 0; y < target.Height; y++)
                {
                    var row = (int)((y + 0.5f) * height / target.Height) * width;
                    for (var x = 0; x < target.Width; x++)
                        dest[y * target.Width + x] = source[row + (int)((x + 0.5f) * width / target.Width)];
                }
            }
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
        target.Apply();
    }
}
