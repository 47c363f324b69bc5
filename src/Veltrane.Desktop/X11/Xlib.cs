using System.Runtime.InteropServices;

namespace Veltrane.Desktop.X11;

/// <summary>The few libX11 calls the desktop makes on connections of its own (raylib keeps its own).</summary>
internal static unsafe partial class Xlib
{
    private const string Library = "libX11.so.6";

    public const int VisibilityNotify = 15;
    public const int UnmapNotify = 18;
    public const int MapNotify = 19;
    public const int DestroyNotify = 17;

    public const int VisibilityUnobscured = 0;
    public const int VisibilityPartiallyObscured = 1;
    public const int VisibilityFullyObscured = 2;

    public const long VisibilityChangeMask = 1L << 16;
    public const long StructureNotifyMask = 1L << 17;

    /// <summary>XWindowAttributes.map_state: IsUnmapped 0, IsUnviewable 1, IsViewable 2.</summary>
    public const int IsViewable = 2;

    /// <summary>Size of the XEvent union on 64-bit Linux (24 longs).</summary>
    public const int EventSize = 192;

    /// <summary>Size of XWindowAttributes on 64-bit Linux, and the offset of its map_state.</summary>
    public const int WindowAttributesSize = 136;
    public const int MapStateOffset = 92;

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    /// <summary>A connection of our own to DISPLAY; 0 where there is none, or no libX11 to make one.</summary>
    public static nint TryOpenDisplay()
    {
        try
        {
            return XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(Library)]
    public static partial int XConnectionNumber(nint display);

    /// <summary>Whether the server has the extension; unlike the extension's own calls, silent when it has not.</summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(Library)]
    public static partial int XSelectInput(nint display, nuint window, long mask);

    [LibraryImport(Library)]
    public static partial int XPending(nint display);

    [LibraryImport(Library)]
    public static partial int XNextEvent(nint display, byte* evt);

    [LibraryImport(Library)]
    public static partial int XFlush(nint display);

    [LibraryImport(Library)]
    public static partial int XSetWindowBackground(nint display, nuint window, nuint pixel);

    [LibraryImport(Library)]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(Library)]
    public static partial int XGetWindowAttributes(nint display, nuint window, byte* attributes);

    /// <summary>Process-wide: Xlib calls it when any connection breaks, then exits if it returns.</summary>
    [LibraryImport(Library)]
    public static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    /// <summary>Process-wide handler of protocol errors (a window that went away between two calls).</summary>
    [LibraryImport(Library)]
    public static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
}
