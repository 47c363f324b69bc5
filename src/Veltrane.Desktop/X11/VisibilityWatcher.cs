using System.Runtime.InteropServices;
using Veltrane.Desktop.Timing;

namespace Veltrane.Desktop.X11;

/// <summary>
/// Whether anybody can see the window, from X itself: a connection of our own (GLFW's events are
/// GLFW's) that hears the window being mapped and unmapped and its visibility changing. Raylib only
/// knows of a window manager's iconify; an unmapped or fully covered window would keep drawing.
/// </summary>
public sealed unsafe class VisibilityWatcher : IDisposable
{
    private readonly nint _display;
    private readonly byte* _event;
    private bool _disposed;
    private bool _xCovered;

    private VisibilityWatcher(nint display, bool mapped)
    {
        _display = display;
        _event = (byte*)NativeMemory.Alloc(Xlib.EventSize);
        IsMapped = mapped;
    }

    /// <summary>Whether the window is mapped (not withdrawn or iconified).</summary>
    public bool IsMapped { get; private set; }

    /// <summary>Whether other windows cover all of it, as X says or, where one is watched, as the window manager's stacking says.</summary>
    public bool IsCovered => _xCovered || Stacking is { Cover.Covered: true };

    /// <summary>How a seen window above fills the screen, as the stacking says; none where it is not watched.</summary>
    public WindowFill Fill => Stacking?.Cover.Fill ?? WindowFill.None;

    /// <summary>The window manager's stacking above the window, read and waited on with X's own news; owned once set.</summary>
    public StackingWatch? Stacking { get; set; }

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
        var changed = Stacking?.Pump() ?? false;
        while (Xlib.XPending(_display) > 0)
        {
            Xlib.XNextEvent(_display, _event);
            var wasMapped = IsMapped;
            var wasCovered = _xCovered;
            switch (*(int*)_event)
            {
                case Xlib.MapNotify:
                    IsMapped = true;
                    break;
                case Xlib.UnmapNotify:
                case Xlib.DestroyNotify:
                    IsMapped = false;
                    // A window mapped again is told its visibility anew.
                    _xCovered = false;
                    break;
                case Xlib.VisibilityNotify:
                    // XVisibilityEvent: type, serial, send_event, display, window, then state.
                    _xCovered = *(int*)(_event + 40) == Xlib.VisibilityFullyObscured;
                    break;
            }
            changed |= wasMapped != IsMapped || wasCovered != _xCovered;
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
        if (Xlib.XPending(_display) > 0 || (other != 0 && Xlib.XPending(other) > 0) || Stacking is { HasPending: true }) return;
        var fds = stackalloc Poll.Fd[4];
        fds[0] = new Poll.Fd { Descriptor = Xlib.XConnectionNumber(_display), Events = Poll.In };
        var count = 1;
        if (other != 0) fds[count++] = new Poll.Fd { Descriptor = Xlib.XConnectionNumber(other), Events = Poll.In };
        if (wakeFd >= 0) fds[count++] = new Poll.Fd { Descriptor = wakeFd, Events = Poll.In };
        if (Stacking is { } stacking) fds[count++] = new Poll.Fd { Descriptor = stacking.ConnectionNumber, Events = Poll.In };
        Poll.Wait(fds, (nuint)count, timeoutMilliseconds);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stacking?.Dispose();
        Xlib.XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }
}
