namespace Veltrane.Desktop.X11;

/// <summary>
/// Finds out whether an X display can be reached before raylib is asked for a window: raylib's
/// window creation crashes the process when it cannot open one, instead of failing.
/// </summary>
public static class DisplayCheck
{
    private const int Attempts = 4;
    private const int PauseMilliseconds = 100;

    /// <summary>
    /// Whether the display named by DISPLAY (given back in <paramref name="display"/>) can be opened;
    /// when not, <paramref name="reason"/> says why in a few words.
    /// </summary>
    public static bool TryReach(out string display, out string reason)
    {
        var connection = Connect(out display, out reason);
        if (connection == 0) return false;
        Xlib.XCloseDisplay(connection);
        return true;
    }

    /// <summary>
    /// A connection of our own to the display named by DISPLAY, or 0 with <paramref name="reason"/>.
    /// An X server whose last client has just gone resets itself and turns connections away for a
    /// moment, so a refusal is tried again a few times before it counts.
    /// </summary>
    internal static nint Connect(out string display, out string reason)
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
            return 0;
        }
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            nint connection;
            try
            {
                connection = Xlib.XOpenDisplay(name);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                reason = $"the X display '{name}' cannot be opened: libX11 is not installed";
                return 0;
            }
            if (connection != 0) return connection;
            if (attempt < Attempts) Thread.Sleep(PauseMilliseconds);
        }
        reason = $"the X display '{name}' cannot be opened (no X server answers there)";
        return 0;
    }
}
