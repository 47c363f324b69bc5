using Raylib_cs;

namespace Veltrane.Desktop.Window;

/// <summary>The wallpaper where it cannot sit behind the desktop: the window made to fill its monitor.</summary>
public static class FullScreenWindow
{
    public static void Apply(DesktopWindow window)
    {
        if (window.IsDisposed) return;
        var monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (!Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
    }
}
