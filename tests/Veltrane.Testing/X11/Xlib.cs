using System.Runtime.InteropServices;

namespace Veltrane.Testing.X11;

/// <summary>The few Xlib calls the tests make on connections of their own.</summary>
public static partial class Xlib
{
    private const string Library = "libX11.so.6";

    /// <summary>
    /// Whether the display (DISPLAY where null) takes a connection. A server whose last client has just
    /// gone resets and turns connections away for a moment, so a refusal is tried again a few times.
    /// </summary>
    public static bool Reachable(string? name)
    {
        if (name is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var display = XOpenDisplay(name);
            if (display != 0)
            {
                XCloseDisplay(display);
                return true;
            }
            Thread.Sleep(100);
        }
        return false;
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(Library)]
    public static partial int XDefaultScreen(nint display);

    [LibraryImport(Library)]
    public static partial nuint XRootWindow(nint display, int screen);

    [LibraryImport(Library)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Library)]
    public static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderPixel, nuint background);

    [LibraryImport(Library)]
    public static partial int XMapWindow(nint display, nuint window);

    [LibraryImport(Library)]
    public static partial int XMapRaised(nint display, nuint window);

    [LibraryImport(Library)]
    public static partial int XDestroyWindow(nint display, nuint window);

    [LibraryImport(Library)]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(Library)]
    public static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport(Library)]
    public static partial int XFree(nint data);
}
