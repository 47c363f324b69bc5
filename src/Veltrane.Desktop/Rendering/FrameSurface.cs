using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The framebuffer a frame ends in: the window's, or without a window an offscreen context's own.
/// raylib's core knows only its window's size (0 without one) and sets the viewport back to it after a
/// render texture, so where there is no window the size comes from here and is set back here.
/// </summary>
public static partial class FrameSurface
{
    private static (int Width, int Height)? s_offscreen;

    /// <summary>Width in pixels of the framebuffer frames end in.</summary>
    public static int Width => s_offscreen?.Width ?? Raylib.GetRenderWidth();

    public static int Height => s_offscreen?.Height ?? Raylib.GetRenderHeight();

    /// <summary>Whether frames end in an offscreen context's framebuffer, with no window of raylib's.</summary>
    public static bool Offscreen => s_offscreen is not null;

    /// <summary>Ends drawing into a render texture; what follows lands in the whole framebuffer again.</summary>
    public static void EndTextureMode()
    {
        Raylib.EndTextureMode();
        if (s_offscreen is { } size) Reset(size.Width, size.Height);
    }

    /// <summary>Where raylib's frame would start: the whole framebuffer, no transform.</summary>
    internal static void BeginFrame()
    {
        if (s_offscreen is { } size) Reset(size.Width, size.Height);
        Rlgl.LoadIdentity();
    }

    /// <summary>From now on frames end in an offscreen framebuffer of this size.</summary>
    internal static void UseOffscreen(int width, int height)
    {
        s_offscreen = (width, height);
        Reset(width, height);
    }

    /// <summary>Frames end in raylib's window again.</summary>
    internal static void UseWindow() => s_offscreen = null;

    private static void Reset(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        rlSetFramebufferWidth(width);
        rlSetFramebufferHeight(height);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // Exported by raylib's library, not wrapped by Raylib-cs.
    [LibraryImport("raylib")]
    private static partial void rlSetFramebufferWidth(int width);

    [LibraryImport("raylib")]
    private static partial void rlSetFramebufferHeight(int height);
}
