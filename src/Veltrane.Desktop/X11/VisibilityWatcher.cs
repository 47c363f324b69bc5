using System.Runtime.InteropServices;

namespace Veltrane.Desktop.X11;

/// <summary>
/// Whether anybody can see the window, from X itself: a connection of our own (GLFW's events are
/// GLFW's) that hears the window being mapped and unmapped and its visibility changing. Raylib only
/// knows of a window manager's iconify; an unmapped or fully covered window would keep drawing.
/// </summary>
public sealed unsafe partial class VisibilityWatcher : IDisposable
{
    private const short PollIn = 1;

    private readonly nint _display;
    private readonly byte* _event;
    private bool _disposed;

    private VisibilityWatcher(nint display, bool mapped)
    {
        _display = display;
        _event = (byte*)NativeMemory.Alloc(Xlib.EventSize);
        IsMapped = mapped;
    }

    /// <summary>Whether the window is mapped (not withdrawn or iconified).</summary>
    public bool IsMapped { get; private set; }

    /// <summary>Whether other windows cover all of it.</summary>
    public bool IsCovered { get; private set; }

    /// <summary>
    /// Starts watching <paramref name="window"/> on <paramref name="display"/>, a connection of our own
    /// that the watcher then owns and closes; null (the connection left to the caller) where the window is not known.
    /// </summary>
    public static VisibilityWatcher? Watch(nint display, nuint window)
    {
        if (display == 0 || window == 0) return null;
        Xlib.XSelectInput(display, window, Xlib.VisibilityChangeMask | Xlib.StructureNotifyMask);
        // Asked after the selection, so a map in between is heard either way.
        var attributes = stackalloc byte[Xlib.WindowAttributesSize];
        var mapped = Xlib.XGetWindowAttributes(display, window, attributes) != 0 &&
                     *(int*)(attributes + Xlib.MapStateOffset) == Xlib.IsViewable;
        return new VisibilityWatcher(display, mapped);
    }

    /// <summary>Reads what has arrived, without waiting; true when the window's state changed.</summary>
    public bool Pump()
    {
        var changed = false;
        while (Xlib.XPending(_display) > 0)
        {
            Xlib.XNextEvent(_display, _event);
            var wasMapped = IsMapped;
            var wasCovered = IsCovered;
            switch (*(int*)_event)
            {
                case Xlib.MapNotify:
                    IsMapped = true;
                    break;
                case Xlib.UnmapNotify:
                case Xlib.DestroyNotify:
                    IsMapped = false;
                    // A window mapped again is told its visibility anew.
                    IsCovered = false;
                    break;
                case Xlib.VisibilityNotify:
                    // XVisibilityEvent: type, serial, send_event, display, window, then state.
                    IsCovered = *(int*)(_event + 40) == Xlib.VisibilityFullyObscured;
                    break;
            }
            changed |= wasMapped != IsMapped || wasCovered != IsCovered;
        }
        return changed;
    }

    /// <summary>
    /// Blocks until this connection or <paramref name="other"/> (GLFW's, where known) has something to
    /// read, <paramref name="wakeFd"/> (where not -1) is readable, or <paramref name="timeoutMilliseconds"/>
    /// pass. Events already read into a queue count.
    /// </summary>
    public void WaitForEvents(nint other, int timeoutMilliseconds, int wakeFd = -1)
    {
        if (Xlib.XPending(_display) > 0 || (other != 0 && Xlib.XPending(other) > 0)) return;
        var fds = stackalloc PollFd[3];
        fds[0] = new PollFd { Fd = Xlib.XConnectionNumber(_display), Events = PollIn };
        var count = 1;
        if (other != 0) fds[count++] = new PollFd { Fd = Xlib.XConnectionNumber(other), Events = PollIn };
        if (wakeFd >= 0) fds[count++] = new PollFd { Fd = wakeFd, Events = PollIn };
        poll(fds, (nuint)count, timeoutMilliseconds);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Xlib.XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    [LibraryImport("libc")]
    private static partial int poll(PollFd* fds, nuint count, int timeout);
}
