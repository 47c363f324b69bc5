using System.Runtime.InteropServices;

namespace Veltrane.Desktop.X11;

/// <summary>
/// Whether the X server has put the monitor into a DPMS power-saving level (standby, suspend or off:
/// each leaves it dark). Asked once a second on a thread and an X connection of its own, since
/// raylib's connection belongs to the main thread and DPMS sends no events; a change is told to
/// <c>changed</c> on that thread. A server without the extension is never asked again.
/// </summary>
public sealed partial class DpmsWatch : IDisposable
{
    public const int IntervalMilliseconds = 1000;

    private const string Library = "libXext.so.6";
    private const ushort ModeOn = 0;

    private readonly nint _display;
    private readonly Action<bool> _changed;
    private readonly ManualResetEventSlim _stop = new();
    private readonly Thread? _thread;
    private bool _off;
    private bool _disposed;

    private DpmsWatch(nint display, Action<bool> changed)
    {
        _display = display;
        _changed = changed;
        _thread = new Thread(Run) { IsBackground = true, Name = "DPMS watch" };
        _thread.Start();
    }

    /// <summary>
    /// Starts watching the display of <paramref name="displayName"/> (DISPLAY when null); null, with
    /// the reason in <paramref name="whyNot"/>, where there is no X server or it has no DPMS.
    /// </summary>
    public static DpmsWatch? Start(string? displayName, Action<bool> changed, out string whyNot)
    {
        whyNot = "";
        if (displayName is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            whyNot = "there is no X display";
            return null;
        }
        nint display;
        try
        {
            display = Xlib.XOpenDisplay(displayName);
        }
        catch (DllNotFoundException)
        {
            whyNot = "libX11 is missing";
            return null;
        }
        if (display == 0)
        {
            whyNot = "the X display could not be opened";
            return null;
        }
        try
        {
            if (Xlib.XQueryExtension(display, "DPMS", out _, out _, out _) == 0 || DPMSCapable(display) == 0)
            {
                Xlib.XCloseDisplay(display);
                whyNot = "the X server has no DPMS";
                return null;
            }
        }
        catch (DllNotFoundException)
        {
            Xlib.XCloseDisplay(display);
            whyNot = "libXext is missing";
            return null;
        }
        return new DpmsWatch(display, changed);
    }

    /// <summary>True when the monitor is dark, from a level and the enabled flag DPMSInfo gives.</summary>
    public static bool IsOff(ushort powerLevel, bool enabled) => enabled && powerLevel != ModeOn;

    private void Run()
    {
        do
        {
            if (DPMSInfo(_display, out var level, out var enabled) == 0) continue;
            var off = IsOff(level, enabled != 0);
            if (off == _off) continue;
            _off = off;
            _changed(off);
        }
        while (!_stop.Wait(IntervalMilliseconds));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Set();
        _thread?.Join();
        Xlib.XCloseDisplay(_display);
        _stop.Dispose();
    }

    [LibraryImport(Library)]
    private static partial int DPMSCapable(nint display);

    [LibraryImport(Library)]
    private static partial int DPMSInfo(nint display, out ushort powerLevel, out byte state);
}
