namespace Veltrane.Desktop.X11;

/// <summary>
/// Finds out whether an X display can be reached before raylib is asked for a window: raylib's
/// window creation crashes the process when it cannot open one, instead of failing.
/// </summary>
public static class DisplayCheck
{
    /// <summary>
    /// Whether the display named by DISPLAY (given back in <paramref name="display"/>) can be opened;
    /// when not, <paramref name="reason"/> says why in a few words.
    /// </summary>
    public static bool TryReach(out string display, out string reason)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        display = name ?? "";
        reason = "";
        if (string.IsNullOrEmpty(name))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            reason = string.IsNullOrEmpty(wayland)
                ? "there is no X display (DISPLAY is not set)"
                : $"there is no X display (DISPLAY is not set; the Wayland display '{wayland}' offers no X server here)";
            return false;
        }
        nint connection;
        try
        {
            connection = Xlib.XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"the X display '{name}' cannot be opened: libX11 is not installed";
            return false;
        }
        if (connection == 0)
        {
            reason = $"the X display '{name}' cannot be opened (no X server answers there)";
            return false;
        }
        Xlib.XCloseDisplay(connection);
        return true;
    }
}
