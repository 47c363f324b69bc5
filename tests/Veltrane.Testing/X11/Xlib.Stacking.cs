using System.Runtime.InteropServices;

namespace Veltrane.Testing.X11;

/// <summary>The Xlib calls that read the stacking and ask the window manager for a window's state.</summary>
public static partial class Xlib
{
    public const int ClientMessage = 33;
    public const long SubstructureNotifyMask = 1L << 19;
    public const long SubstructureRedirectMask = 1L << 20;

    /// <summary>XWindowAttributes on 64-bit Linux, its map_state's offset and IsViewable.</summary>
    public const int WindowAttributesSize = 136;
    public const int MapStateOffset = 92;
    public const int IsViewable = 2;

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Library)]
    public static partial nuint XGetSelectionOwner(nint display, nuint selection);

    /// <summary>The event as 24 C longs (XEvent's size).</summary>
    [LibraryImport(Library)]
    public static partial int XSendEvent(nint display, nuint window, int propagate, long mask, long[] e);

    [LibraryImport(Library)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(Library)]
    public static partial int XGetWindowAttributes(nint display, nuint window, [Out] byte[] attributes);
}
