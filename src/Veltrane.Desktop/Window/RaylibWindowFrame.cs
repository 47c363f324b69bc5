/*
 * Reads and changes the window through raylib's global calls and remembers nothing itself, so a
 * caller must take Placement before CoverMonitor and hand it to Restore.
 */
using Raylib_cs;

namespace Veltrane.Desktop.Window;

/// <summary>The raylib window's place on the desktop.</summary>
public sealed class RaylibWindowFrame : IWindowFrame
{
    public WindowPlacement Placement
    {
        get
        {
            var at = Raylib.GetWindowPosition();
            return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
                !Raylib.IsWindowState(ConfigFlags.UndecoratedWindow));
        }
    }

    public void CoverMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        // Monitors share one desktop space: right of a 1920-wide monitor at 0,0 the origin is
        // 1920,0.
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
        Raylib.SetWindowPosition((int)origin.X, (int)origin.Y);
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    public void Restore(WindowPlacement placement)
    {
        // Only clears the flag: a window that had no frame before covering stays without one.
        if (placement.Decorated) Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
    }
}
