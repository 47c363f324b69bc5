/*
 * Finds the pointer on the X screen through an Xlib connection of its own. Open yields an instance
 * only once a display has been opened; the constructor then looks up the root window and screen
 * size that TryGet reuses. Dispose closes the connection, after which TryGet returns false without
 * calling Xlib.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>The pointer on the whole X screen, read from the X server whether or not our window has the focus.</summary>
public sealed partial class X11ScreenPointer : IScreenPointer
{
    private IntPtr _display;
    private readonly IntPtr _root;
    /// <summary>
    /// In pixels, read once at construction; TryGet hands it out even when it returns false.
    /// </summary>
    private readonly Vector2 _size;

    private X11ScreenPointer(IntPtr display)
    {
        _display = display;
        var screen = XDefaultScreen(display);
        _root = XRootWindow(display, screen);
        _size = new Vector2(XDisplayWidth(display, screen), XDisplayHeight(display, screen));
    }

    public string Description => "the pointer on the X screen as a virtual tilt";

    /// <summary>A connection of its own to the display; null where there is no X display or no libX11.</summary>
    public static X11ScreenPointer? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            // A null name makes Xlib take the display from DISPLAY, hence the check above.
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new X11ScreenPointer(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The library is bound at the first native call, so its absence shows up here; on
            // null, SensorChoice falls back to RaylibWindowPointer.
            return null;
        }
    }

    public bool TryGet(out Vector2 position, out Vector2 screenSize)
    {
        screenSize = _size;
        position = default;
        if (_display == IntPtr.Zero) return false;
        // Zero means the pointer is on another screen than the root window's; position then stays
        // at zero.
        if (XQueryPointer(_display, _root, out _, out _, out var x, out var y, out _, out _, out _) == 0) return false;
        position = new Vector2(x, y);
        return true;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        // Clearing the handle makes a second Dispose do nothing, where closing again would pass
        // Xlib a freed display.
        _display = IntPtr.Zero;
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial IntPtr XRootWindow(IntPtr display, int screen);

    [LibraryImport(X11)]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport(X11)]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
}
