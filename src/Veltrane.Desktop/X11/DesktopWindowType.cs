using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veltrane.Desktop.X11;

/// <summary>
/// Makes an X11 window the desktop's background: window type _NET_WM_WINDOW_TYPE_DESKTOP, kept
/// below all others, on every workspace, out of the task bar and pager. The properties are set on
/// the window and, for a window manager that already manages it, asked for with the EWMH client
/// messages to the root window. Through a display connection of its own, so raylib's is untouched.
/// </summary>
public static partial class DesktopWindowType
{
    private const string LibX11 = "libX11.so.6";
    private const int PropModeReplace = 0;
    private const long SubstructureRedirectMask = 1L << 20;
    private const long SubstructureNotifyMask = 1L << 19;
    private const int ClientMessage = 33;
    private const long NetWmStateAdd = 1;
    private const ulong AtomType = 4;
    private const ulong CardinalType = 6;
    private const uint AllDesktops = 0xFFFFFFFF;

    private static readonly string[] States =
    {
        "_NET_WM_STATE_BELOW", "_NET_WM_STATE_STICKY", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER",
    };

    /// <summary>
    /// This process's X11 window (raylib's handle is its toolkit's, not the X window): the window
    /// whose _NET_WM_PID is this process, found from the root; 0 where there is none.
    /// </summary>
    public static unsafe ulong ProcessWindow()
    {
        if (!OperatingSystem.IsLinux() || !Raylib.IsWindowReady()) return 0;
        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
        if (display == IntPtr.Zero) return 0;
        // Another client's window may vanish during the walk: Xlib's default handler would end the process.
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            return Find(display, XDefaultRootWindow(display), Atom(display, "_NET_WM_PID"), (ulong)Environment.ProcessId, depth: 0);
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler((delegate* unmanaged<IntPtr, IntPtr, int>)previous);
            XCloseDisplay(display);
        }
    }

    private static unsafe ulong Find(IntPtr display, ulong window, ulong pidAtom, ulong pid, int depth)
    {
        if (depth > 0 && Pid(display, window, pidAtom) == pid) return window;
        // Top-level windows are the root's children, or their children under a reparenting manager.
        if (depth >= 3) return 0;
        ulong root, parent;
        ulong* children;
        uint count;
        if (XQueryTree(display, window, &root, &parent, &children, &count) == 0 || children is null) return 0;
        try
        {
            for (var i = 0; i < count; i++)
                if (Find(display, children[i], pidAtom, pid, depth + 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static unsafe ulong Pid(IntPtr display, ulong window, ulong pidAtom)
    {
        ulong actualType, items, after;
        int format;
        byte* data;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, CardinalType, &actualType, &format, &items, &after, &data) != 0) return 0;
        try
        {
            return data is not null && format == 32 && items == 1 ? *(ulong*)data : 0;
        }
        finally
        {
            if (data is not null) XFree(data);
        }
    }

    /// <summary>Applies the desktop window type to <paramref name="window"/>; the reason when it cannot.</summary>
    public static unsafe bool Apply(ulong window, out string whyNot)
    {
        if (window == 0)
        {
            whyNot = "there is no X11 window";
            return false;
        }
        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (DllNotFoundException)
        {
            whyNot = "libX11 is not installed";
            return false;
        }
        if (display == IntPtr.Zero)
        {
            whyNot = "the X display cannot be opened";
            return false;
        }
        try
        {
            var type = Atom(display, "_NET_WM_WINDOW_TYPE_DESKTOP");
            XChangeProperty(display, window, Atom(display, "_NET_WM_WINDOW_TYPE"), AtomType, 32, PropModeReplace, &type, 1);

            var states = new ulong[States.Length];
            for (var i = 0; i < States.Length; i++) states[i] = Atom(display, States[i]);
            var netWmState = Atom(display, "_NET_WM_STATE");
            fixed (ulong* s = states)
                XChangeProperty(display, window, netWmState, AtomType, 32, PropModeReplace, s, states.Length);

            ulong desktop = AllDesktops;
            var netWmDesktop = Atom(display, "_NET_WM_DESKTOP");
            XChangeProperty(display, window, netWmDesktop, CardinalType, 32, PropModeReplace, &desktop, 1);

            // A managed window changes state only when its manager is asked.
            var root = XDefaultRootWindow(display);
            for (var i = 0; i < states.Length; i += 2)
                Send(display, root, window, netWmState, NetWmStateAdd, (long)states[i], i + 1 < states.Length ? (long)states[i + 1] : 0);
            Send(display, root, window, netWmDesktop, unchecked((long)AllDesktops), 0, 0);
            XFlush(display);
            whyNot = "";
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static unsafe void Send(IntPtr display, ulong root, ulong window, ulong messageType, long a, long b, long c)
    {
        var e = new XClientMessageEvent
        {
            type = ClientMessage,
            send_event = 1,
            display = display,
            window = window,
            message_type = messageType,
            format = 32,
        };
        e.data[0] = a;
        e.data[1] = b;
        e.data[2] = c;
        e.data[3] = 1; // from a normal application
        XSendEvent(display, root, 0, SubstructureRedirectMask | SubstructureNotifyMask, &e);
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private static ulong Atom(IntPtr display, string name) => XInternAtom(display, name, 0);

    // XEvent is a union of 24 longs; a client message is its largest common prefix plus five longs of data.
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window;
        public ulong message_type;
        public int format;
        public fixed long data[5];
        private fixed long _pad[24 - 12];
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    private static unsafe partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, void* data, int elements);

    [LibraryImport(LibX11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11)]
    private static unsafe partial int XSendEvent(IntPtr display, ulong window, int propagate, long eventMask, void* e);

    [LibraryImport(LibX11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LibX11)]
    private static unsafe partial int XQueryTree(IntPtr display, ulong window, ulong* root, ulong* parent, ulong** children, uint* count);

    [LibraryImport(LibX11)]
    private static unsafe partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type,
        ulong* actualType, int* actualFormat, ulong* items, ulong* bytesAfter, byte** data);

    [LibraryImport(LibX11)]
    private static unsafe partial int XFree(void* data);

    [LibraryImport(LibX11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(LibX11)]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}
