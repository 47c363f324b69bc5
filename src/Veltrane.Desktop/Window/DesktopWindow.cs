using System.Runtime.InteropServices;
using Raylib_cs;
using Veltrane.Desktop.Input;
using Veltrane.Desktop.Rendering;
using Veltrane.Desktop.Wayland;
using Veltrane.Desktop.X11;

namespace Veltrane.Desktop.Window;

/// <summary>
/// The one raylib window of the process (raylib keeps a single window and GL context). It always
/// runs, so a minimised window does not block in raylib's event wait, and never synchronises to the
/// display: the host paces frames itself, learns from X whether anybody can see the window, and
/// gets every press and click through GLFW's callbacks. It opens only where an X display answers;
/// asked to be offscreen, it is no window but a GL context of its own that needs no window system.
/// </summary>
public sealed partial class DesktopWindow : IDisposable
{
    private static int s_open;
    private readonly OffscreenRaylib? _offscreen;

    public DesktopWindow(DesktopWindowOptions options)
    {
        if (Interlocked.Exchange(ref s_open, 1) == 1)
            throw new InvalidOperationException("raylib holds one window per process, and it is already open.");
        Options = options;
        if (options.Offscreen)
        {
            _offscreen = OpenOffscreen(options);
            GlRenderer = _offscreen.GlRenderer;
            return;
        }
        var display = "";
        // Held until raylib has its own connection, then kept to watch the window: while we are a
        // client the server cannot reset under raylib's connection (it resets when its last client leaves).
        nint connection = 0;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                connection = DisplayCheck.Connect(out display, out var reason);
                if (connection == 0) throw new NoWindowException(display, reason);
                // raylib's InitWindow goes on to draw when its platform fails to start, and crashes on
                // GL it never loaded: whatever would make it fail is found out first.
                if (WhyNoWindow(connection, display) is { } why) throw new NoWindowException(display, why);
            }
            PrepareProcess(options);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Always opened hidden: it is mapped only once X knows its background, so its first mapped
            // moment shows that colour instead of whatever was under it.
            var flags = ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.Multisample) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
            if (!Raylib.IsWindowReady()) throw new NoWindowException(display, $"the display '{display}' refused the window");
        }
        catch
        {
            if (connection != 0) Xlib.XCloseDisplay(connection);
            Interlocked.Exchange(ref s_open, 0);
            throw;
        }
        // Esc is the scene's key, not raylib's built-in close.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(64, 64);
        WindowInput.Install();
        if (WindowInput.X11Display != 0 && WindowInput.X11Window != 0)
        {
            Xlib.XSetWindowBackground(WindowInput.X11Display, WindowInput.X11Window, options.Background);
            Xlib.XFlush(WindowInput.X11Display);
        }
        Visibility = VisibilityWatcher.Watch(connection, WindowInput.X11Window);
        if (Visibility is null && connection != 0) Xlib.XCloseDisplay(connection);
        if (!options.Hidden) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        GlRenderer = ReadGlRenderer();
    }

    private static OffscreenRaylib OpenOffscreen(DesktopWindowOptions options)
    {
        PrepareProcess(options);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var offscreen = OffscreenRaylib.Open(options.Width, options.Height, options.Multisample, out var reason);
        if (offscreen is not null) return offscreen;
        Interlocked.Exchange(ref s_open, 0);
        throw new NoWindowException("", reason);
    }

    /// <summary>
    /// Why raylib could not open its window on <paramref name="connection"/>'s display, or null where
    /// nothing stands in the way that can be known beforehand: GL through GLX, and GLFW reaching the
    /// display (started here, raylib finds it running).
    /// </summary>
    private static unsafe string? WhyNoWindow(nint connection, string display)
    {
        try
        {
            int errorBase, eventBase;
            if (glXQueryExtension(connection, &errorBase, &eventBase) == 0)
                return $"the display '{display}' offers no OpenGL (its X server has no GLX)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "OpenGL cannot be used: libGL is not installed";
        }
        if (Glfw.Available && Glfw.Init() == 0) return $"the display '{display}' refused the window";
        return null;
    }

    public DesktopWindowOptions Options { get; }

    /// <summary>Whether this session has a display a window can open on (asked once).</summary>
    public static bool DisplayAvailable => s_displayAvailable.Value;

    private static readonly Lazy<bool> s_displayAvailable =
        new(() => !OperatingSystem.IsLinux() || DisplayCheck.TryReach(out _, out _));

    /// <summary>Size in screen coordinates (what the scene calls screen pixels).</summary>
    public int Width => _offscreen?.Width ?? Raylib.GetScreenWidth();

    public int Height => _offscreen?.Height ?? Raylib.GetScreenHeight();

    /// <summary>Size of the framebuffer in pixels; larger than the screen size on a HiDPI display.</summary>
    public int RenderWidth => _offscreen?.Width ?? Raylib.GetRenderWidth();

    public int RenderHeight => _offscreen?.Height ?? Raylib.GetRenderHeight();

    public bool CloseRequested => _offscreen is null && Raylib.WindowShouldClose();

    public bool IsMinimized => _offscreen is null && Raylib.IsWindowMinimized();

    public bool IsFocused => _offscreen is null && Raylib.IsWindowFocused();

    /// <summary>Whether it is an offscreen GL context rather than a window (its frames go to an outlet).</summary>
    public bool IsOffscreen => _offscreen is not null;

    /// <summary>The EGL display an offscreen context draws on; empty for a window.</summary>
    public string OffscreenPlatform => _offscreen?.Platform ?? "";

    /// <summary>A new size for the framebuffer frames are drawn in.</summary>
    public void Resize(int width, int height)
    {
        if (_offscreen is not null) _offscreen.Resize(width, height);
        else Raylib.SetWindowSize(width, height);
    }

    /// <summary>Starts a frame: raylib's own begin in a window, the same without its clock offscreen.</summary>
    public void BeginFrame()
    {
        if (_offscreen is null) Raylib.BeginDrawing();
        else FrameSurface.BeginFrame();
    }

    /// <summary>Ends a frame: raylib's swap and event poll in a window; offscreen only what is batched is drawn.</summary>
    public void EndFrame()
    {
        if (_offscreen is null) Raylib.EndDrawing();
        else Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Whether every key press and click reaches the scene, however short (GLFW's callbacks are in place).</summary>
    public bool SeesEveryPress => WindowInput.Installed;

    /// <summary>The GL driver's name for what draws ("llvmpipe (LLVM 19.1.7, 256 bits)"); empty where it cannot be read.</summary>
    public string GlRenderer { get; }

    /// <summary>Whether the GL renderer rasterises on the CPU, where every pixel of every pass is CPU time.</summary>
    public bool IsSoftwareRenderer => IsSoftwareRasteriser(GlRenderer);

    /// <summary>
    /// The refresh rate of the monitor the window is on, in frames a second; 0 where it is not known.
    /// Asked of the desktop each time (the window may move to another monitor).
    /// </summary>
    public int RefreshRate => _offscreen is null ? Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) : 0;

    internal static bool IsSoftwareRasteriser(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>What X says of the window's being seen; null where it cannot be asked.</summary>
    public VisibilityWatcher? Visibility { get; }

    /// <summary>Whether the window was asked to stay hidden (snapshots, benchmarks, tests): it draws unseen on purpose.</summary>
    public bool IsHidden => _offscreen is not null || Raylib.IsWindowHidden();

    /// <summary>The window's X id, 0 where it is not known.</summary>
    public nuint X11Window => WindowInput.X11Window;

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (_offscreen is not null)
        {
            _offscreen.Dispose();
            Interlocked.Exchange(ref s_open, 0);
            return;
        }
        Visibility?.Dispose();
        WindowInput.Uninstall();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }

    /// <summary>
    /// Sets what the GL driver and the C library read as the window opens. The window does it
    /// itself; a caller that starts other threads first calls it before them, as changing the
    /// environment beside a thread that reads it is unsafe. Calling it again changes nothing.
    /// </summary>
    public static void PrepareProcess(DesktopWindowOptions options)
    {
        // A hidden window is never shown, so there is no display refresh to wait for.
        if (!options.Hidden) AskDriversNotToWaitForVblank();
        LimitRasteriserThreads(Environment.ProcessorCount);
        KeepFreedMemory();
    }

    /// <summary>The most rasteriser threads asked of a software rasteriser (llvmpipe), where the user has not said.</summary>
    internal const int RasteriserThreads = 6;

    /// <summary>
    /// llvmpipe starts a rasteriser thread per processor, and every pass of a frame wakes them all. Past
    /// a few they add little speed, and a thread woken after the wait between paced frames runs on cold
    /// caches: on 15 processors six threads cost 3–9 % less CPU a frame, the more so at low rates. Only
    /// llvmpipe reads the variable; the user's own setting wins.
    /// </summary>
    internal static void LimitRasteriserThreads(int processors)
    {
        if (!OperatingSystem.IsLinux() || processors <= RasteriserThreads) return;
        try
        {
            setenv("LP_NUM_THREADS", RasteriserThreads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The driver keeps its default.
        }
    }

    // Mesa and NVIDIA read these when the GL context is made; an explicit user setting wins.
    internal static void AskDriversNotToWaitForVblank()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            setenv("vblank_mode", "0", 0);
            setenv("__GL_SYNC_TO_VBLANK", "0", 0);
            // Else Mesa says on the terminal that vblank_mode was set; its own debugging still wins.
            setenv("MESA_DEBUG", "silent", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc's setenv the driver keeps its default; pacing still holds the rate.
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    private const int MallocTrimThreshold = -1;
    private const int MallocMmapThreshold = -3;

    /// <summary>
    /// A software rasteriser allocates its frame's working memory afresh each frame; glibc gives the
    /// freed top of the heap back to the system, and the next frame faults every page of it in again
    /// (over a thousand page faults a frame at 1920 × 1080). Keeping up to 64 MB of freed memory, and
    /// serving blocks up to 32 MB from the heap, makes the memory stay warm between frames.
    /// </summary>
    internal static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MallocTrimThreshold, 64 << 20);
            mallopt(MallocMmapThreshold, 32 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it keeps its own policy.
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int parameter, int value);

    private const uint GlRendererName = 0x1F01;

    // raylib's GL context is current on this thread; libGL is the library GLFW loaded for it.
    private static string ReadGlRenderer()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try
        {
            return Marshal.PtrToStringUTF8(glGetString(GlRendererName)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial int glXQueryExtension(nint display, int* errorBase, int* eventBase);
}
