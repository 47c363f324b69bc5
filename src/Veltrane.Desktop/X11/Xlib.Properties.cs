using System.Runtime.InteropServices;

namespace Veltrane.Desktop.X11;

/// <summary>The libX11 calls that name, set and stack a window, and read the screen's size.</summary>
internal static unsafe partial class Xlib
{
    public const int ConfigureNotify = 22;

    /// <summary>Predefined atoms of the protocol.</summary>
    public const nuint XaAtom = 4;
    public const nuint XaCardinal = 6;

    public const int PropModeReplace = 0;

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    /// <summary>Format 32 data is an array of C longs, 64 bits each here.</summary>
    [LibraryImport(Library)]
    public static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte* data, int elements);

    [LibraryImport(Library)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Library)]
    public static partial int XDefaultScreen(nint display);

    [LibraryImport(Library)]
    public static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(Library)]
    public static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(Library)]
    public static partial int XLowerWindow(nint display, nuint window);

    [LibraryImport(Library)]
    public static partial int XChangeWindowAttributes(nint display, nuint window, ulong mask, byte* attributes);
}
