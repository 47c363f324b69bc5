using System.Numerics;
using Veltrane.Desktop.X11;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>The pointer on the whole X screen, read from the X server whether or not our window has the focus.</summary>
public sealed class X11ScreenPointer : IScreenPointer
{
    private nint _display;
    private readonly nuint _root;
    /// <summary>
    /// In pixels, read once at construction; TryGet hands it out even when it returns false.
    /// </summary>
    private readonly Vector2 _size;

    private X11ScreenPointer(nint display)
    {
        _display = display;
        var screen = Xlib.XDefaultScreen(display);
        _root = Xlib.XDefaultRootWindow(display);
        _size = new Vector2(Xlib.XDisplayWidth(display, screen), Xlib.XDisplayHeight(display, screen));
    }

    public string Description => "the pointer on the X screen as a virtual tilt";

    /// <summary>A connection of its own to the display; null where there is no X display or no libX11.</summary>
    public static X11ScreenPointer? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var display = Xlib.TryOpenDisplay();
        return display == 0 ? null : new X11ScreenPointer(display);
    }

    public bool TryGet(out Vector2 position, out Vector2 screenSize)
    {
        screenSize = _size;
        position = default;
        if (_display == 0) return false;
        if (Xlib.XQueryPointer(_display, _root, out _, out _, out var x, out var y, out _, out _, out _) == 0) return false;
        position = new Vector2(x, y);
        return true;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        Xlib.XCloseDisplay(_display);
        _display = 0;
    }
}
