/*
 * Gives the process an OpenGL context with no window, and can first report whether one is
 * possible. Open and Probe both pick a display, start it and look for a configuration; Probe then
 * shuts the display down, while Open goes on to make a context and a pbuffer and hands them to an
 * instance. Expected failures come back as a reason text, and what was already made is released on
 * the way out. The instance owns the display, context and surface until Dispose. Being current is
 * a state of the calling thread, so Open, Resize and Dispose belong on the thread that draws.
 */
using System.Runtime.InteropServices;

namespace Veltrane.Desktop.Wayland;

/// <summary>
/// An OpenGL 3.3 core context of the system's libEGL that needs no window system: Mesa's surfaceless
/// platform where the driver offers it, else EGL's default display, drawing into a pbuffer (its
/// default framebuffer) of the size asked, current on the thread that made it.
/// </summary>
public sealed unsafe partial class EglContext : IDisposable
{
    private const string Library = "libEGL.so.1";
    private const int PlatformSurfacelessMesa = 0x31DD;
    private const int Extensions = 0x3055, Vendor = 0x3053;
    private const int SurfaceType = 0x3033, PbufferBit = 0x0001, RenderableType = 0x3040, OpenGlBit = 0x0008;
    private const int RedSize = 0x3024, GreenSize = 0x3023, BlueSize = 0x3022, AlphaSize = 0x3021, DepthSize = 0x3025;
    /// <summary>
    /// Width_ and Height_ carry an underscore because the class has properties named Width and
    /// Height.
    /// </summary>
    private const int SampleBuffers = 0x3032, Samples = 0x3031, Width_ = 0x3057, Height_ = 0x3056, None = 0x3038;
    private const int OpenGlApi = 0x30A2, MajorVersion = 0x3098, MinorVersion = 0x30FB, ProfileMask = 0x30FD, CoreProfileBit = 1;

    private readonly nint _display;
    /// <summary>
    /// Kept after opening so that Resize makes its pbuffers from the configuration the context was
    /// created with; EGL demands compatible ones when it binds them.
    /// </summary>
    private readonly nint _config;
    private readonly nint _context;
    /// <summary>
    /// Replaced by Resize, unlike the other handles, which last as long as the instance.
    /// </summary>
    private nint _surface;
    private bool _disposed;

    /// <summary>
    /// Takes ownership of handles that OpenOrSay has already made current; nothing here can fail.
    /// </summary>
    private EglContext(nint display, nint config, nint context, nint surface, int width, int height, string platform)
    {
        _display = display;
        _config = config;
        _context = context;
        _surface = surface;
        Width = width;
        Height = height;
        Platform = platform;
    }

    /// <summary>
    /// Pixels of the present pbuffer after clamping, so at least 1, and possibly not the number the
    /// caller asked for.
    /// </summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Which EGL display it runs on ("surfaceless" or "default"), with the driver's vendor.</summary>
    public string Platform { get; }

    /// <summary>eglGetProcAddress, the loader GL's entry points are found through.</summary>
    public static nint ProcLoader => NativeLibrary.GetExport(NativeLibrary.Load(Library), "eglGetProcAddress");

    /// <summary>The address of GL function <paramref name="name"/> in the current context; 0 where the driver lacks it.</summary>
    public static nint Proc(string name)
    {
        // EGL expects a C string, so the terminating zero is added by hand; the array stays pinned
        // for the length of the call.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return eglGetProcAddress(b);
    }

    /// <summary>The context, current; null with <paramref name="reason"/> where libEGL or a driver for it is missing.</summary>
    public static EglContext? Open(int width, int height, bool multisample, out string reason)
    {
        try
        {
            // A size of zero or less becomes 1, so 0 x -5 opens a 1 x 1 pbuffer.
            return OpenOrSay(Math.Max(1, width), Math.Max(1, height), multisample, out reason);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libEGL (libEGL.so.1) is not installed";
            return null;
        }
    }

    /// <summary>
    /// Whether a context can be made here: libEGL, a display without a window system and an OpenGL
    /// configuration on it; <paramref name="platform"/> names the display, <paramref name="reason"/> says why not.
    /// </summary>
    public static bool Probe(out string platform, out string reason)
    {
        platform = "";
        try
        {
            var (display, name) = Display();
            // Set before the display is started, so a failure below still tells the caller which
            // display was tried.
            platform = name;
            int major, minor;
            if (display == 0 || eglInitialize(display, &major, &minor) == 0)
            {
                reason = "EGL offers no display without a window system (no Mesa driver for libEGL)";
                return false;
            }
            var vendor = Marshal.PtrToStringUTF8(eglQueryString(display, Vendor)) ?? "";
            if (vendor.Length > 0) platform = $"{name}, {vendor}";
            // Searches without multisampling, the least that Open settles for. No context is made
            // here, so Open can still fail after a true answer.
            var drawable = Choose(display, false) != 0;
            eglTerminate(display);
            reason = drawable ? "" : $"EGL's {name} display has no OpenGL configuration that draws into a pbuffer";
            return drawable;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libEGL (libEGL.so.1) is not installed";
            return false;
        }
    }

    private static EglContext? OpenOrSay(int width, int height, bool multisample, out string reason)
    {
        var (display, platform) = Display();
        if (display == 0)
        {
            reason = "EGL offers no display without a window system (no Mesa driver for libEGL)";
            return null;
        }
        int major, minor;
        if (eglInitialize(display, &major, &minor) == 0)
        {
            reason = $"EGL's {platform} display did not start (error 0x{eglGetError():X4})";
            return null;
        }
        // Multisampling is a wish: if no configuration offers it, a second search goes without,
        // and the caller is not told.
        var config = Choose(display, multisample);
        if (config == 0 && multisample) config = Choose(display, false);
        // The bound API decides what eglCreateContext makes. EGL starts each thread on OpenGL ES,
        // so without this call the desktop 3.3 core request would go to the wrong API.
        if (config == 0 || eglBindAPI(OpenGlApi) == 0)
        {
            eglTerminate(display);
            reason = $"EGL's {platform} display has no OpenGL configuration that draws into a pbuffer";
            return null;
        }
        int* attributes = stackalloc int[] { MajorVersion, 3, MinorVersion, 3, ProfileMask, CoreProfileBit, None };
        var context = eglCreateContext(display, config, 0, attributes);
        if (context == 0)
        {
            eglTerminate(display);
            reason = $"EGL's {platform} display made no OpenGL 3.3 core context (error 0x{eglGetError():X4})";
            return null;
        }
        var surface = Pbuffer(display, config, width, height);
        if (surface == 0 || eglMakeCurrent(display, surface, surface, context) == 0)
        {
            // Read before the clean-up, because each EGL call replaces the thread's last error.
            var error = eglGetError();
            if (surface != 0) eglDestroySurface(display, surface);
            eglDestroyContext(display, context);
            eglTerminate(display);
            reason = $"EGL's {platform} display could not draw into a {width}x{height} pbuffer (error 0x{error:X4})";
            return null;
        }
        reason = "";
        var vendor = Marshal.PtrToStringUTF8(eglQueryString(display, Vendor)) ?? "";
        return new EglContext(display, config, context, surface, width, height, vendor.Length == 0 ? platform : $"{platform}, {vendor}");
    }

    // The surfaceless platform first: the default display may try a window system that is not there.
    private static (nint Display, string Platform) Display()
    {
        // Asking without a display lists the client extensions. An EGL that cannot answer returns
        // null, which becomes an empty list and leads to the default display.
        var extensions = Marshal.PtrToStringUTF8(eglQueryString(0, Extensions)) ?? "";
        var names = extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (names.Contains("EGL_MESA_platform_surfaceless"))
        {
            // The extension and core functions differ in the type of their attribute list; the one
            // pointer type serves both because the list passed is null.
            var getPlatformDisplay = (delegate* unmanaged<int, nint, nint*, nint>)Proc(names.Contains("EGL_EXT_platform_base") ? "eglGetPlatformDisplayEXT" : "eglGetPlatformDisplay");
            if (getPlatformDisplay != null)
            {
                var display = getPlatformDisplay(PlatformSurfacelessMesa, 0, null);
                if (display != 0) return (display, "surfaceless");
            }
        }
        return (eglGetDisplay(0), "default");
    }

    private static nint Choose(nint display, bool multisample)
    {
        // Name and value pairs, closed by None so that EGL knows where to stop. The sizes are
        // minimums: a configuration with 32 depth bits also satisfies 24.
        int* attributes = stackalloc int[]
        {
            SurfaceType, PbufferBit, RenderableType, OpenGlBit, RedSize, 8, GreenSize, 8, BlueSize, 8, AlphaSize, 8, DepthSize, 24,
            SampleBuffers, multisample ? 1 : 0, Samples, multisample ? 4 : 0, None,
        };
        nint config;
        int count;
        // The call can succeed with no match, so the count is checked before config is read; 0
        // stands for none.
        return eglChooseConfig(display, attributes, &config, 1, &count) != 0 && count > 0 ? config : 0;
    }

    private static nint Pbuffer(nint display, nint config, int width, int height)
    {
        int* attributes = stackalloc int[] { Width_, width, Height_, height, None };
        return eglCreatePbufferSurface(display, config, attributes);
    }

    /// <summary>Draws into a new pbuffer of this size from now on; false (the old one kept) where the driver refuses it.</summary>
    public bool Resize(int width, int height)
    {
        // Clamped before the comparison, so asking a 1 x 1 context for 0 x 0 returns true and
        // makes nothing.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return true;
        var surface = Pbuffer(_display, _config, width, height);
        if (surface == 0) return false;
        // The new pbuffer is bound before the old one is destroyed, so a refusal leaves the old
        // one current. The context stays the same, so its textures and buffers survive, but the
        // picture in the old pbuffer is not carried over.
        if (eglMakeCurrent(_display, surface, surface, _context) == 0)
        {
            eglDestroySurface(_display, surface);
            return false;
        }
        eglDestroySurface(_display, _surface);
        _surface = surface;
        (Width, Height) = (width, height);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unbound first, since EGL puts off destroying a surface or context that is still current.
        eglMakeCurrent(_display, 0, 0, 0);
        eglDestroySurface(_display, _surface);
        eglDestroyContext(_display, _context);
        eglTerminate(_display);
    }

    /// <summary>
    /// Bound at the first call, not when the type loads, which is why a missing library surfaces as
    /// an exception inside Open and Probe. The int results are EGL booleans, 0 meaning failure,
    /// except eglGetError's, which is a code.
    /// </summary>
    [LibraryImport(Library)] private static partial nint eglGetProcAddress(byte* name);
    [LibraryImport(Library)] private static partial nint eglQueryString(nint display, int name);
    [LibraryImport(Library)] private static partial nint eglGetDisplay(nint nativeDisplay);
    [LibraryImport(Library)] private static partial int eglInitialize(nint display, int* major, int* minor);
    [LibraryImport(Library)] private static partial int eglTerminate(nint display);
    [LibraryImport(Library)] private static partial int eglGetError();
    [LibraryImport(Library)] private static partial int eglBindAPI(int api);
    [LibraryImport(Library)] private static partial int eglChooseConfig(nint display, int* attributes, nint* configs, int size, int* count);
    [LibraryImport(Library)] private static partial nint eglCreateContext(nint display, nint config, nint share, int* attributes);
    [LibraryImport(Library)] private static partial int eglDestroyContext(nint display, nint context);
    [LibraryImport(Library)] private static partial nint eglCreatePbufferSurface(nint display, nint config, int* attributes);
    [LibraryImport(Library)] private static partial int eglDestroySurface(nint display, nint surface);
    [LibraryImport(Library)] private static partial int eglMakeCurrent(nint display, nint draw, nint read, nint context);
}
