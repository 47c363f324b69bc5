using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// Copies a rectangle of the bound framebuffer into a plain texture on the GPU. A texture that is
/// itself a framebuffer's attachment makes llvmpipe finish every pass queued before the draw that
/// samples it; a plain copy of it is sampled without that wait.
/// </summary>
internal static unsafe class TextureCopy
{
    private const int GlTexture2D = 0x0DE1;

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void> _copy;
    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> _read;
    private static bool _looked;

    /// <summary>
    /// Finds GL's copy in libGL, the library GLFW loaded for raylib's context; call before the first
    /// frame, as the look-up allocates. False where there is none.
    /// </summary>
    public static bool Load()
    {
        if (_looked) return _copy != null;
        _looked = true;
        // raylib's own binding of the copy's texture resolves (and allocates) on its first call otherwise.
        foreach (var name in new[] { nameof(Rlgl.LoadTexture), nameof(Rlgl.UnloadTexture) })
        {
            var method = typeof(Rlgl).GetMethod(name);
            if (method is not null) Marshal.Prelink(method);
        }
        if (OperatingSystem.IsLinux()
            && NativeLibrary.TryLoad("libGL.so.1", out var gl)
            && NativeLibrary.TryGetExport(gl, "glCopyTexSubImage2D", out var copy))
        {
            _copy = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)copy;
            if (NativeLibrary.TryGetExport(gl, "glReadPixels", out var read))
                _read = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)read;
        }
        return _copy != null;
    }

    /// <summary>Copies the rectangle (framebuffer pixels from the lower left) to the texture's lower left corner; false where GL's copy cannot be reached.</summary>
    public static bool FromFramebuffer(uint texture, int x, int y, int width, int height)
    {
        if (_copy == null) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableTexture(texture);
        _copy(GlTexture2D, 0, 0, 0, x, y, width, height);
        Rlgl.DisableTexture();
        return true;
    }

    private const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    /// <summary>
    /// Reads a rectangle of the bound framebuffer (pixels from the lower left) into <paramref name="into"/>,
    /// rows bottom first, four bytes a pixel; false where GL's read cannot be reached. It waits for
    /// everything drawn so far.
    /// </summary>
    public static bool ReadFramebuffer(int x, int y, int width, int height, byte[] into)
    {
        if (_read == null || into.Length < width * height * 4) return false;
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = into) _read(x, y, width, height, GlRgba, GlUnsignedByte, p);
        return true;
    }
}
