using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Veltrane.Desktop.Rendering;
using Veltrane.Desktop.Window;
using Veltrane.Engine;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.X11;

/// <summary>
/// Makes the window the desktop's background on one monitor or on all of them: of type
/// _NET_WM_WINDOW_TYPE_DESKTOP, without a frame, below every other window, on every workspace and in
/// no task bar or pager, and covering the monitor (or the rectangle round every monitor, each then
/// drawn in its own view). Monitors come from XRandR (the root window's size where it is missing); a
/// change of monitors moves and resizes the window and its views to follow, read between frames from
/// a connection of its own.
/// </summary>
public sealed unsafe class DesktopBackground : IFrameService, IDisposable
{
    // _MOTIF_WM_HINTS: flags (decorations given), functions, decorations (none), input mode, status.
    private static readonly long[] NoDecorations = { 2, 0, 0, 0, 0 };

    private readonly nint _display;
    private readonly nuint _root;
    private readonly Log _log;
    private readonly int? _wanted;
    private readonly bool _all;
    private readonly int _randrEventBase = -1;
    private readonly byte* _event;
    private nuint _window;
    private bool _disposed;

    private DesktopBackground(nint display, int? wanted, bool all, Log log)
    {
        _display = display;
        _root = Xlib.XDefaultRootWindow(display);
        _wanted = wanted;
        _all = all;
        _log = log;
        _event = (byte*)NativeMemory.Alloc(Xlib.EventSize);
        try
        {
            int eventBase, errorBase;
            if (XRandr.XRRQueryExtension(display, &eventBase, &errorBase) != 0)
            {
                _randrEventBase = eventBase;
                XRandr.XRRSelectInput(display, _root, XRandr.ChangeMasks);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libXrandr the root window's size is the one monitor.
        }
        // The root window's own size changes are heard either way.
        Xlib.XSelectInput(display, _root, Xlib.StructureNotifyMask);
        Monitors = ReadMonitors();
        Index = MonitorChoice.Choose(Monitors, wanted);
    }

    /// <summary>The monitors as X lists them, numbered from 0.</summary>
    public IReadOnlyList<MonitorArea> Monitors { get; private set; }

    /// <summary>The position in <see cref="Monitors"/> of the one covered.</summary>
    public int Index { get; private set; }

    /// <summary>What the window covers: the chosen monitor, or on every monitor the rectangle round them all.</summary>
    public MonitorArea Area => _all ? MonitorChoice.Bounds(Monitors) : Monitors[Index];

    /// <summary>Whether the window covers every monitor, each in its own view.</summary>
    public bool EveryMonitor => _all;

    /// <summary>
    /// On every monitor, each one's part of the window, the primary first (its size is the scene's
    /// screen); a single view of the whole window otherwise.
    /// </summary>
    public IReadOnlyList<ViewArea> Views => MonitorChoice.Views(Monitors, _all ? -1 : Index, Area);

    /// <summary>Raised on the main thread when the monitors change what the window covers: its views as they now are.</summary>
    public event Action<IReadOnlyList<ViewArea>>? ViewsChanged;

    /// <summary>Between the queue and the frame's steps, so a frame that hears of a new size draws at it.</summary>
    public FramePhase Phase => FramePhase.SampleDevices;

    /// <summary>
    /// Reaches the X display of DISPLAY and reads its monitors; null where there is no X11 (no
    /// libX11, no display, no monitor), which the caller says and answers with a plain window.
    /// </summary>
    public static DesktopBackground? Open(int? monitor, Log log, bool everyMonitor = false)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // Tried again while a server whose last client (the check for a display) just left resets.
        var display = DisplayCheck.Connect(out var name, out var reason);
        if (display == 0)
        {
            if (name.Length > 0) log.Info($"WALLPAPER WINDOW: {reason}");
            return null;
        }
        var background = new DesktopBackground(display, monitor, everyMonitor, log);
        if (background.Index < 0)
        {
            log.Info($"WALLPAPER WINDOW: the X display '{name}' lists no monitor");
            background.Dispose();
            return null;
        }
        for (var i = 0; i < background.Monitors.Count; i++)
            log.Info(string.Create(CultureInfo.InvariantCulture, $"MONITOR {i}: {background.Monitors[i]}{(background.Monitors[i].Primary ? " primary" : "")}"));
        if (!everyMonitor && monitor is { } n && n != background.Index)
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"There is no monitor {n} (0 to {background.Monitors.Count - 1}); the wallpaper covers monitor {background.Index}."));
        // The window opens hidden, to be typed before it is mapped; it is shown by Attach.
        DesktopWindow.AskDriversNotToWaitForVblank();
        return background;
    }

    /// <summary>
    /// Types the window (opened hidden, at the monitor's size) as the desktop, places it on the
    /// monitor, shows it and puts it below every other window.
    /// </summary>
    public void Attach(DesktopWindow window)
    {
        _window = window.X11Window;
        if (_window == 0)
        {
            _log.Warning("The wallpaper window has no X11 id, so it cannot be put behind the desktop; it runs as a plain window.");
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            return;
        }
        SetAtoms("_NET_WM_WINDOW_TYPE", "_NET_WM_WINDOW_TYPE_DESKTOP");
        SetAtoms("_NET_WM_STATE", "_NET_WM_STATE_BELOW", "_NET_WM_STATE_STICKY", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER");
        var allDesktops = stackalloc long[] { 0xFFFFFFFF };
        Xlib.XChangeProperty(_display, _window, Atom("_NET_WM_DESKTOP"), Xlib.XaCardinal, 32, Xlib.PropModeReplace, (byte*)allDesktops, 1);
        var motif = Atom("_MOTIF_WM_HINTS");
        fixed (long* hints = NoDecorations)
            Xlib.XChangeProperty(_display, _window, motif, motif, 32, Xlib.PropModeReplace, (byte*)hints, NoDecorations.Length);
        // Typed before it is mapped: a window manager reads the type when it first manages the window.
        var unmanaged = UnmanagedDesktop.ManagerIgnoresDesktops(_display, _root);
        if (unmanaged) UnmanagedDesktop.LeaveAlone(_display, _window);
        Xlib.XSync(_display, 0);
        Place();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Xlib.XLowerWindow(_display, _window);
        Xlib.XSync(_display, 0);
        _log.Info(_all
            ? string.Create(CultureInfo.InvariantCulture, $"WALLPAPER WINDOW 0x{(ulong)_window:x} on every monitor: {Area}, {Described()}")
            : string.Create(CultureInfo.InvariantCulture, $"WALLPAPER WINDOW 0x{(ulong)_window:x} on monitor {Index}: {Area}"));
        ViewsChanged?.Invoke(Views);
        if (unmanaged) _log.Info("WALLPAPER WINDOW left out of the window manager's hands: it does not keep desktop windows below");
    }

    private string Described() => string.Create(CultureInfo.InvariantCulture, $"{Monitors.Count} monitor{(Monitors.Count == 1 ? "" : "s")} ({string.Join(", ", Monitors)})");

    /// <summary>Reads the monitor changes that have arrived; a new place for the chosen monitor moves the window.</summary>
    public void Advance(Platform platform)
    {
        var changed = false;
        while (Xlib.XPending(_display) > 0)
        {
            Xlib.XNextEvent(_display, _event);
            var type = *(int*)_event;
            if (_randrEventBase >= 0 && type == _randrEventBase + XRandr.ScreenChangeNotify)
            {
                XRandr.XRRUpdateConfiguration(_event);
                changed = true;
            }
            else if (type == Xlib.ConfigureNotify || (_randrEventBase >= 0 && type == _randrEventBase + XRandr.Notify))
            {
                changed = true;
            }
        }
        if (!changed) return;
        var before = Monitors.Count > 0 ? Area : default;
        var beforeViews = Views;
        var monitors = ReadMonitors();
        var index = MonitorChoice.Choose(monitors, _wanted);
        if (index < 0) return;
        Monitors = monitors;
        Index = index;
        var views = Views;
        if ((Area == before && views.SequenceEqual(beforeViews)) || _window == 0) return;
        if (Area != before)
        {
            Place();
            Xlib.XLowerWindow(_display, _window);
            Xlib.XFlush(_display);
        }
        _log.Info(_all
            ? string.Create(CultureInfo.InvariantCulture, $"WALLPAPER WINDOW follows the monitors: {Area}, {Described()}")
            : string.Create(CultureInfo.InvariantCulture, $"WALLPAPER WINDOW follows monitor {Index}: {Area}"));
        ViewsChanged?.Invoke(views);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Xlib.XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    private void Place()
    {
        var area = Area;
        Raylib.SetWindowSize(area.Width, area.Height);
        Raylib.SetWindowPosition(area.X, area.Y);
    }

    private MonitorArea[] ReadMonitors()
    {
        if (_randrEventBase >= 0 && XRandr.ReadMonitors(_display, _root) is { Length: > 0 } monitors) return monitors;
        var screen = Xlib.XDefaultScreen(_display);
        return new[] { new MonitorArea(0, 0, Xlib.XDisplayWidth(_display, screen), Xlib.XDisplayHeight(_display, screen), true) };
    }

    private nuint Atom(string name) => Xlib.XInternAtom(_display, name, 0);

    private void SetAtoms(string property, params string[] values)
    {
        var atoms = stackalloc long[values.Length];
        for (var i = 0; i < values.Length; i++) atoms[i] = (long)Atom(values[i]);
        Xlib.XChangeProperty(_display, _window, Atom(property), Xlib.XaAtom, 32, Xlib.PropModeReplace, (byte*)atoms, values.Length);
    }
}
