using System.Runtime.InteropServices;

namespace Veltrane.Desktop.X11;

/// <summary>The libXrandr calls that list the monitors and report their changes.</summary>
internal static unsafe partial class XRandr
{
    private const string Library = "libXrandr.so.2";

    /// <summary>Offsets in XRRMonitorInfo on 64-bit Linux: name (Atom), primary, automatic, noutput, x, y, width, height, ...</summary>
    public const int MonitorInfoSize = 56;
    public const int PrimaryOffset = 8;
    public const int XOffset = 20;
    public const int YOffset = 24;
    public const int WidthOffset = 28;
    public const int HeightOffset = 32;

    /// <summary>RRScreenChangeNotify, RRCrtcChangeNotify and RROutputChangeNotify.</summary>
    public const int ChangeMasks = (1 << 0) | (1 << 1) | (1 << 2);

    /// <summary>Event numbers after the extension's event base: the screen's change, then the others.</summary>
    public const int ScreenChangeNotify = 0;
    public const int Notify = 1;

    /// <summary>The active monitors as XRandR lists them; empty where it lists none. The extension must be there.</summary>
    public static MonitorArea[] ReadMonitors(nint display, nuint root)
    {
        int count;
        var list = XRRGetMonitors(display, root, 1, &count);
        if (list is null) return [];
        try
        {
            var monitors = new MonitorArea[Math.Max(0, count)];
            for (var i = 0; i < monitors.Length; i++)
            {
                var m = list + i * MonitorInfoSize;
                monitors[i] = new MonitorArea(*(int*)(m + XOffset), *(int*)(m + YOffset), *(int*)(m + WidthOffset), *(int*)(m + HeightOffset), *(int*)(m + PrimaryOffset) != 0);
            }
            return monitors;
        }
        finally
        {
            XRRFreeMonitors(list);
        }
    }

    [LibraryImport(Library)]
    public static partial int XRRQueryExtension(nint display, int* eventBase, int* errorBase);

    [LibraryImport(Library)]
    public static partial byte* XRRGetMonitors(nint display, nuint window, int getActive, int* count);

    [LibraryImport(Library)]
    public static partial void XRRFreeMonitors(byte* monitors);

    [LibraryImport(Library)]
    public static partial void XRRSelectInput(nint display, nuint window, int mask);

    /// <summary>Lets Xlib's idea of the screen's size follow a screen change event.</summary>
    [LibraryImport(Library)]
    public static partial int XRRUpdateConfiguration(byte* evt);
}
