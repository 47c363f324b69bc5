using System.Runtime.InteropServices;

namespace Veltrane.Desktop.X11;

/// <summary>The libX11 calls that read the window manager's state: properties, the tree and where a window lies.</summary>
internal static unsafe partial class Xlib
{
    public const int ReparentNotify = 21;
    public const int PropertyNotify = 28;

    public const long SubstructureNotifyMask = 1L << 19;
    public const long PropertyChangeMask = 1L << 22;

    /// <summary>XPropertyEvent's atom, after type, serial, send_event, display and window.</summary>
    public const int PropertyAtomOffset = 40;

    /// <summary>The window an event is about: XAnyEvent's window (for structure events on a parent, the parent).</summary>
    public const int AnyWindowOffset = 32;

    public const nuint AnyPropertyType = 0;
    public const int Success = 0;

    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint requestedType,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(Library)]
    public static partial int XFree(nint data);

    [LibraryImport(Library)]
    public static partial int XTranslateCoordinates(nint display, nuint source, nuint destination, int x, int y, out int destX, out int destY, out nuint child);

    [LibraryImport(Library)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(Library)]
    public static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
}
