namespace Veltrane.Desktop.X11;

/// <summary>
/// The room a new window has on the screen it opens on: the primary monitor (the whole screen
/// without XRandR), cut to the window manager's work area (_NET_WORKAREA of the current desktop,
/// which leaves out panels and docks) where it names one.
/// </summary>
public static unsafe class WorkArea
{
    /// <summary>The room on the display named by DISPLAY; null where there is no X display.</summary>
    public static MonitorArea? Read()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var display = Xlib.TryOpenDisplay();
        if (display == 0) return null;
        try
        {
            return Read(display);
        }
        finally
        {
            Xlib.XCloseDisplay(display);
        }
    }

    internal static MonitorArea Read(nint display)
    {
        var root = Xlib.XDefaultRootWindow(display);
        var monitor = Primary(display, root);
        return Cut(monitor, Desktop(display, root));
    }

    /// <summary>The monitor cut to the work area; the monitor alone where they do not meet or there is no work area.</summary>
    public static MonitorArea Cut(MonitorArea monitor, MonitorArea? work)
    {
        if (work is not { Width: > 0, Height: > 0 } w) return monitor;
        var left = Math.Max(monitor.X, w.X);
        var top = Math.Max(monitor.Y, w.Y);
        var right = Math.Min(monitor.X + monitor.Width, w.X + w.Width);
        var bottom = Math.Min(monitor.Y + monitor.Height, w.Y + w.Height);
        return right > left && bottom > top ? new MonitorArea(left, top, right - left, bottom - top, monitor.Primary) : monitor;
    }

    private static MonitorArea Primary(nint display, nuint root)
    {
        int eventBase, errorBase;
        if (XRandr.XRRQueryExtension(display, &eventBase, &errorBase) != 0 && XRandr.ReadMonitors(display, root) is { Length: > 0 } monitors)
            return Array.Find(monitors, m => m.Primary) is { Primary: true } primary ? primary : monitors[0];
        var screen = Xlib.XDefaultScreen(display);
        return new MonitorArea(0, 0, Xlib.XDisplayWidth(display, screen), Xlib.XDisplayHeight(display, screen), true);
    }

    // _NET_WORKAREA holds x, y, width and height for each desktop, as C longs.
    private static MonitorArea? Desktop(nint display, nuint root)
    {
        var current = Cardinals(display, root, "_NET_CURRENT_DESKTOP", 1) is [var c] ? (int)c : 0;
        if (Cardinals(display, root, "_NET_WORKAREA", 4096) is not { Length: >= 4 } areas) return null;
        var i = current >= 0 && (current + 1) * 4 <= areas.Length ? current * 4 : 0;
        return new MonitorArea((int)areas[i], (int)areas[i + 1], (int)areas[i + 2], (int)areas[i + 3], false);
    }

    private static long[]? Cardinals(nint display, nuint root, string name, int max)
    {
        var property = Xlib.XInternAtom(display, name, 1);
        if (property == 0) return null;
        if (Xlib.XGetWindowProperty(display, root, property, 0, max, 0, Xlib.XaCardinal, out _, out var format, out var items, out _, out var data) != Xlib.Success || data == 0)
            return null;
        try
        {
            return format == 32 ? new ReadOnlySpan<long>((void*)data, (int)items).ToArray() : null;
        }
        finally
        {
            Xlib.XFree(data);
        }
    }
}
