using System.Runtime.InteropServices;
using Raylib_cs;
using Veltrane.Desktop.Input;
using Veltrane.Desktop.Rendering;

namespace Veltrane.Desktop.Wayland;

/// <summary>
/// raylib's GL layer brought up on an EGL context of our own, without raylib's window (whose GLFW
/// speaks only X11): GL's entry points come from EGL, and what raylib's window start would also do
/// that the renderer needs is done here (textures made at load, the built-in font). Nothing of
/// raylib's core that asks GLFW (its frame begin and end, time, window state) may run beside it.
/// </summary>
internal sealed unsafe class OffscreenRaylib : IDisposable
{
    private readonly EglContext _context;
    private readonly delegate* unmanaged[Cdecl]<void> _unloadFontDefault;
    private bool _disposed;

    private OffscreenRaylib(EglContext context, delegate* unmanaged[Cdecl]<void> unloadFontDefault)
    {
        _context = context;
        _unloadFontDefault = unloadFontDefault;
    }

    public int Width => _context.Width;

    public int Height => _context.Height;

    /// <summary>The EGL display the frames are drawn on.</summary>
    public string Platform => _context.Platform;

    /// <summary>The context, current and ready for raylib's drawing; null with <paramref name="reason"/> where it cannot be made.</summary>
    public static OffscreenRaylib? Open(int width, int height, bool multisample, out string reason)
    {
        // raylib uploads textures (fonts among them) only once it counts the GPU ready, which its
        // window start says; without it a font has glyphs but no texture.
        if (!CoreSymbols(out var gpuReady, out var loadFontDefault, out var unloadFontDefault))
        {
            reason = "raylib's library is not the one whose GL layer can be started without its window";
            return null;
        }
        var context = EglContext.Open(width, height, multisample, out reason);
        if (context is null) return null;
        Rlgl.LoadExtensions((void*)EglContext.ProcLoader);
        if (ReadRenderer().Length == 0)
        {
            context.Dispose();
            reason = "raylib found no OpenGL in the EGL context";
            return null;
        }
        *gpuReady = 1;
        Rlgl.GlInit(context.Width, context.Height);
        FrameSurface.UseOffscreen(context.Width, context.Height);
        loadFontDefault();
        return new OffscreenRaylib(context, unloadFontDefault);
    }

    private static bool CoreSymbols(out byte* gpuReady, out delegate* unmanaged[Cdecl]<void> loadFontDefault, out delegate* unmanaged[Cdecl]<void> unloadFontDefault)
    {
        gpuReady = null;
        loadFontDefault = unloadFontDefault = null;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "InitWindow", out var anchor)) return false;
        var found = LocalSymbols.Resolve(anchor, "InitWindow", ["isGpuReady", "LoadFontDefault", "UnloadFontDefault"]);
        if (found is null) return false;
        gpuReady = (byte*)found["isGpuReady"];
        loadFontDefault = (delegate* unmanaged[Cdecl]<void>)found["LoadFontDefault"];
        unloadFontDefault = (delegate* unmanaged[Cdecl]<void>)found["UnloadFontDefault"];
        return true;
    }

    /// <summary>The GL driver's name for what draws; empty where it does not say.</summary>
    public string GlRenderer => ReadRenderer();

    private static string ReadRenderer()
    {
        const uint glRenderer = 0x1F01;
        var getString = (delegate* unmanaged<uint, nint>)EglContext.Proc("glGetString");
        return getString == null ? "" : Marshal.PtrToStringUTF8(getString(glRenderer)) ?? "";
    }

    /// <summary>Frames end in a framebuffer of this size from now on; false where the driver kept the old one.</summary>
    public bool Resize(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var resized = _context.Resize(width, height);
        FrameSurface.UseOffscreen(_context.Width, _context.Height);
        return resized;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _unloadFontDefault();
        Rlgl.GlClose();
        FrameSurface.UseWindow();
        _context.Dispose();
    }
}
