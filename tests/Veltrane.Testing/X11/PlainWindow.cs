namespace Veltrane.Testing.X11;

/// <summary>A plain mapped X window on a connection of the test's own, as another program's would be.</summary>
public sealed class PlainWindow : IDisposable
{
    private readonly nint _display;

    /// <param name="display">The display's name; DISPLAY's where null.</param>
    /// <param name="raised">Mapped above every other window.</param>
    public PlainWindow(string? display, int x, int y, uint width, uint height, bool raised = false)
    {
        _display = Xlib.XOpenDisplay(display);
        if (_display == 0) throw new InvalidOperationException($"the test's own X connection to '{display ?? Environment.GetEnvironmentVariable("DISPLAY")}' could not be opened");
        Id = Xlib.XCreateSimpleWindow(_display, Xlib.XDefaultRootWindow(_display), x, y, width, height, 0, 0, 0);
        if (raised) Xlib.XMapRaised(_display, Id);
        else Xlib.XMapWindow(_display, Id);
        Xlib.XSync(_display, 0);
    }

    public nuint Id { get; }

    public void Dispose()
    {
        Xlib.XDestroyWindow(_display, Id);
        Xlib.XSync(_display, 0);
        Xlib.XCloseDisplay(_display);
    }
}
