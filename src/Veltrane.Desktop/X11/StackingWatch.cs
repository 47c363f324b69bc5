using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Veltrane.Desktop.X11;

/// <summary>
/// Whether the window manager's clients stacked above a window hide it, read from the manager's own
/// state on a connection of its own: the stacking list, each client's place with its frame, its
/// workspace against the current one, its states and its opacity (<see cref="StackingCover"/> judges).
/// Under a compositor X reports every window as seen, so this is what tells that nobody can see it.
/// Driven by property and structure events (the root's and the clients'); nothing is polled.
/// </summary>
public sealed unsafe class StackingWatch : IDisposable
{
    private const int MaxClients = 4096;

    // Xlib's handler of protocol errors is process-wide: a client that goes away between the list and
    // the question is an error on this connection, which is expected and dropped; others go where they went.
    private static readonly HashSet<nint> s_displays = new();
    private static nint s_previousHandler;
    private static int s_handlerSet;

    private readonly nint _display;
    private readonly nuint _root;
    private readonly nuint _window;
    private readonly byte* _event;
    private readonly Atoms _atoms;
    private readonly HashSet<nuint> _selected = new();
    private readonly Dictionary<nuint, nuint> _frames = new();
    private readonly List<StackedClient> _above = new();
    private bool _dirty = true;
    private PixelRect[] _parts = [];
    private bool _disposed;

    private StackingWatch(nint display, nuint window)
    {
        _display = display;
        _window = window;
        _root = Xlib.XDefaultRootWindow(display);
        _event = (byte*)NativeMemory.Alloc(Xlib.EventSize);
        _atoms = new Atoms(display);
        Xlib.XSelectInput(display, _root, Xlib.PropertyChangeMask | Xlib.SubstructureNotifyMask);
        Xlib.XSelectInput(display, window, Xlib.StructureNotifyMask);
    }

    /// <summary>
    /// The parts of the window judged each on its own, in the window's pixels (one a monitor, for a
    /// window across several); the whole window where none are given.
    /// </summary>
    public void SetParts(IEnumerable<PixelRect> parts)
    {
        _parts = parts.ToArray();
        _dirty = true;
    }

    /// <summary>What the clients above the window do to it, as last worked out.</summary>
    public Cover Cover { get; private set; }

    /// <summary>Times the cover was worked out again (each after events that could change it).</summary>
    public long Judgements { get; private set; }

    /// <summary>The connection's file descriptor, to wait on beside the others.</summary>
    public int ConnectionNumber => Xlib.XConnectionNumber(_display);

    /// <summary>Whether events are queued or readable now.</summary>
    public bool HasPending => Xlib.XPending(_display) > 0;

    /// <summary>Watches the clients above <paramref name="window"/> on DISPLAY; null where X cannot be reached.</summary>
    public static StackingWatch? Open(nuint window)
    {
        if (!OperatingSystem.IsLinux() || window == 0) return null;
        var display = Xlib.TryOpenDisplay();
        if (display == 0) return null;
        lock (s_displays) s_displays.Add(display);
        if (Interlocked.Exchange(ref s_handlerSet, 1) == 0) s_previousHandler = Xlib.XSetErrorHandler(&OnError);
        var watch = new StackingWatch(display, window);
        watch.Pump();
        return watch;
    }

    /// <summary>Reads the events that have arrived and, where one could change the cover, works it out again; true when it changed.</summary>
    public bool Pump()
    {
        while (Xlib.XPending(_display) > 0)
        {
            Xlib.XNextEvent(_display, _event);
            switch (*(int*)_event)
            {
                case Xlib.PropertyNotify:
                    _dirty |= _atoms.Matters(*(nuint*)(_event + Xlib.PropertyAtomOffset));
                    break;
                case Xlib.ReparentNotify:
                    _frames.Clear();
                    _dirty = true;
                    break;
                case Xlib.ConfigureNotify:
                case Xlib.MapNotify:
                case Xlib.UnmapNotify:
                case Xlib.DestroyNotify:
                    _dirty = true;
                    break;
            }
        }
        if (!_dirty) return false;
        _dirty = false;
        var before = Cover;
        Cover = Judge();
        Judgements++;
        // Work that asked the server (selections) goes out now, not with the next frame's flush.
        Xlib.XFlush(_display);
        return Cover != before;
    }

    private Cover Judge()
    {
        var area = PlaceOf(_window, out var viewable);
        if (!viewable) return default;
        var list = ReadLongs(_root, _atoms.ClientListStacking, MaxClients) ?? ReadLongs(_root, _atoms.ClientList, MaxClients) ?? [];
        uint? current = ReadLongs(_root, _atoms.CurrentDesktop, 1) is [var c] ? (uint)c : null;
        // Bottom to top: only what lies above the window can hide it; a window the manager does not list has everything above it.
        var start = Array.IndexOf(list, (long)_window) + 1;
        _above.Clear();
        var listed = new HashSet<nuint>();
        for (var i = start; i < list.Length; i++)
        {
            var client = (nuint)list[i];
            listed.Add(client);
            if (client == _window) continue;
            if (_selected.Add(client)) Xlib.XSelectInput(_display, client, Xlib.PropertyChangeMask | Xlib.StructureNotifyMask);
            if (Read(client, out var stacked)) _above.Add(stacked);
        }
        _selected.IntersectWith(listed);
        foreach (var client in _frames.Keys.Where(k => !listed.Contains(k)).ToList()) _frames.Remove(client);
        if (_parts.Length == 0) return StackingCover.Judge(_above, area, current);
        var areas = _parts.Select(p => new PixelRect(area.X + p.X, area.Y + p.Y, p.Width, p.Height)).ToArray();
        return StackingCover.Judge(_above, areas, current);
    }

    // False for a client that is gone or is a desktop of its own (another wallpaper, a file manager's desktop).
    private bool Read(nuint client, out StackedClient stacked)
    {
        stacked = default;
        if (ReadLongs(client, _atoms.WindowType, 16) is { } types && types.Contains((long)_atoms.TypeDesktop)) return false;
        var place = PlaceOf(client, out var viewable);
        if (place.IsEmpty) return false;
        // A client-side shadow is drawn see-through round a window that draws its own frame.
        if (ReadLongs(client, _atoms.GtkFrameExtents, 4) is [var sl, var sr, var st, var sb])
            place = Grown(place, -sl, -sr, -st, -sb);
        var frame = FrameOf(client);
        // The extents the manager names; a manager that names none (i3) is trusted with its frame, the top-level window round the client.
        if (ReadLongs(client, _atoms.FrameExtents, 4) is [var left, var right, var top, var bottom])
            place = Grown(place, left, right, top, bottom);
        else if (frame != client && PlaceOf(frame, out _) is { IsEmpty: false } outer)
            place = outer;
        var states = ClientStates.None;
        if (ReadLongs(client, _atoms.State, 32) is { } atoms)
            foreach (var atom in atoms)
                states |= _atoms.StateOf((nuint)atom);
        uint? desktop = ReadLongs(client, _atoms.Desktop, 1) is [var d] ? (uint)d : null;
        // Set on the client by the application, or on its frame by the window manager or a tool.
        var opacity = ReadLongs(client, _atoms.Opacity, 1) ?? (frame != client ? ReadLongs(frame, _atoms.Opacity, 1) : null);
        var opaque = opacity is not [var o] || (uint)o == 0xFFFFFFFF;
        stacked = new StackedClient(place, desktop, states, opaque, viewable);
        return true;
    }

    private static PixelRect Grown(PixelRect r, long left, long right, long top, long bottom) =>
        new(r.X - (int)left, r.Y - (int)top, r.Width + (int)(left + right), r.Height + (int)(top + bottom));

    private PixelRect PlaceOf(nuint window, out bool viewable)
    {
        var attributes = stackalloc byte[Xlib.WindowAttributesSize];
        viewable = false;
        if (Xlib.XGetWindowAttributes(_display, window, attributes) == 0) return default;
        viewable = *(int*)(attributes + Xlib.MapStateOffset) == Xlib.IsViewable;
        if (Xlib.XTranslateCoordinates(_display, window, _root, 0, 0, out var x, out var y, out _) == 0) return default;
        return new PixelRect(x, y, *(int*)(attributes + 8), *(int*)(attributes + 12));
    }

    // The client's top-level ancestor (its frame under a reparenting manager), found once and watched for its opacity.
    private nuint FrameOf(nuint client)
    {
        if (_frames.TryGetValue(client, out var known)) return known;
        var window = client;
        for (var depth = 0; depth < 8; depth++)
        {
            if (Xlib.XQueryTree(_display, window, out _, out var parent, out var children, out _) == 0) break;
            if (children != 0) Xlib.XFree(children);
            if (parent == 0 || parent == _root) break;
            window = parent;
        }
        if (window != client) Xlib.XSelectInput(_display, window, Xlib.PropertyChangeMask);
        _frames[client] = window;
        return window;
    }

    // A format-32 property as C longs; null where it is missing, of another format or unreadable.
    private long[]? ReadLongs(nuint window, nuint property, int max)
    {
        if (Xlib.XGetWindowProperty(_display, window, property, 0, max, 0, Xlib.AnyPropertyType,
                out _, out var format, out var items, out _, out var data) != Xlib.Success) return null;
        try
        {
            if (data == 0 || format != 32) return null;
            var values = new long[(int)Math.Min(items, (nuint)max)];
            new ReadOnlySpan<long>((void*)data, values.Length).CopyTo(values);
            return values;
        }
        finally
        {
            if (data != 0) Xlib.XFree(data);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (s_displays) s_displays.Remove(_display);
        Xlib.XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        bool ours;
        lock (s_displays) ours = s_displays.Contains(display);
        if (ours || s_previousHandler == 0) return 0;
        return ((delegate* unmanaged[Cdecl]<nint, nint, int>)s_previousHandler)(display, error);
    }

    private sealed class Atoms
    {
        public readonly nuint ClientListStacking, ClientList, CurrentDesktop, WindowType, TypeDesktop, FrameExtents, GtkFrameExtents, State, Desktop, Opacity;
        private readonly nuint _hidden, _fullScreen, _maximisedHorizontally, _maximisedVertically;

        public Atoms(nint display)
        {
            nuint A(string name) => Xlib.XInternAtom(display, name, 0);
            ClientListStacking = A("_NET_CLIENT_LIST_STACKING");
            ClientList = A("_NET_CLIENT_LIST");
            CurrentDesktop = A("_NET_CURRENT_DESKTOP");
            WindowType = A("_NET_WM_WINDOW_TYPE");
            TypeDesktop = A("_NET_WM_WINDOW_TYPE_DESKTOP");
            FrameExtents = A("_NET_FRAME_EXTENTS");
            GtkFrameExtents = A("_GTK_FRAME_EXTENTS");
            State = A("_NET_WM_STATE");
            Desktop = A("_NET_WM_DESKTOP");
            Opacity = A("_NET_WM_WINDOW_OPACITY");
            _hidden = A("_NET_WM_STATE_HIDDEN");
            _fullScreen = A("_NET_WM_STATE_FULLSCREEN");
            _maximisedHorizontally = A("_NET_WM_STATE_MAXIMIZED_HORZ");
            _maximisedVertically = A("_NET_WM_STATE_MAXIMIZED_VERT");
        }

        public bool Matters(nuint atom) =>
            atom == ClientListStacking || atom == ClientList || atom == CurrentDesktop || atom == WindowType ||
            atom == FrameExtents || atom == GtkFrameExtents || atom == State || atom == Desktop || atom == Opacity;

        public ClientStates StateOf(nuint atom) =>
            atom == _hidden ? ClientStates.Hidden
            : atom == _fullScreen ? ClientStates.FullScreen
            : atom == _maximisedHorizontally ? ClientStates.MaximisedHorizontally
            : atom == _maximisedVertically ? ClientStates.MaximisedVertically
            : ClientStates.None;
    }
}
