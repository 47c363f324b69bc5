using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// Copies a rectangle of the bound framebuffer into a plain texture on the GPU. A texture that is
/// itself a framebuffer's attachment makes llvmpipe finish every pass queued before the draw that
/// samples it; a plain copy of it is sampled without that wait.
/// </summary>
internal static partial class TextureCopy
{
    private const int GlTexture2D = 0x0DE1;

    private static bool _missing;

    /// <summary>Copies the rectangle (framebuffer pixels from the lower left) to the texture's lower left corner; false where GL's copy cannot be reached.</summary>
    public static bool FromFramebuffer(uint texture, int x, int y, int width, int height)
    {
        if (_missing || !OperatingSystem.IsLinux()) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableTexture(texture);
        try
        {
            glCopyTexSubImage2D(GlTexture2D, 0, 0, 0, x, y, width, height);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // raylib's GL context is current on this thread, but not through this library.
            _missing = true;
            return false;
        }
        finally
        {
            Rlgl.DisableTexture();
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glCopyTexSubImage2D(int target, int level, int xOffset, int yOffset, int x, int y, int width, int height);
}
