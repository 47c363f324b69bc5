namespace Veltrane.Desktop.X11;

/// <summary>
/// For a window manager that does not know desktop windows (it lists no _NET_WM_WINDOW_TYPE_DESKTOP
/// among what it supports, as i3): it would manage the wallpaper as any window, floating it over the
/// others, so the wallpaper is left out of its hands (override-redirect) and lowered by itself.
/// </summary>
internal static unsafe class UnmanagedDesktop
{
    private const ulong OverrideRedirectFlag = 1UL << 9;

    // XSetWindowAttributes on 64-bit Linux, and the offset of its override_redirect.
    private const int AttributesSize = 112;
    private const int OverrideRedirectOffset = 88;

    /// <summary>Whether a window manager runs and does not say it keeps desktop windows apart; false where none runs.</summary>
    public static bool ManagerIgnoresDesktops(nint display, nuint root)
    {
        var check = Xlib.XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", 0);
        if (First(display, root, check) is not { } manager || First(display, manager, check) != manager) return false;
        var supported = Xlib.XInternAtom(display, "_NET_SUPPORTED", 0);
        var desktop = Xlib.XInternAtom(display, "_NET_WM_WINDOW_TYPE_DESKTOP", 0);
        if (Xlib.XGetWindowProperty(display, root, supported, 0, 4096, 0, Xlib.XaAtom, out _, out var format, out var items, out _, out var data) != Xlib.Success || data == 0)
            return true;
        try
        {
            return format != 32 || !new ReadOnlySpan<nuint>((void*)data, (int)items).Contains(desktop);
        }
        finally
        {
            Xlib.XFree(data);
        }
    }

    /// <summary>Marks <paramref name="window"/>, not yet mapped, as one the window manager leaves alone.</summary>
    public static void LeaveAlone(nint display, nuint window)
    {
        var attributes = stackalloc byte[AttributesSize];
        new Span<byte>(attributes, AttributesSize).Clear();
        *(int*)(attributes + OverrideRedirectOffset) = 1;
        Xlib.XChangeWindowAttributes(display, window, OverrideRedirectFlag, attributes);
    }

    // The manager's check window names itself, so a stale property left by a manager gone is not taken for one.
    private static nuint? First(nint display, nuint window, nuint property)
    {
        if (Xlib.XGetWindowProperty(display, window, property, 0, 1, 0, Xlib.AnyPropertyType, out _, out var format, out var items, out _, out var data) != Xlib.Success || data == 0)
            return null;
        try
        {
            return format == 32 && items == 1 ? *(nuint*)data : null;
        }
        finally
        {
            Xlib.XFree(data);
        }
    }
}
