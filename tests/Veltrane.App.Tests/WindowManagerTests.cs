using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Veltrane.Testing.X11;
using Xunit.Abstractions;
using static Veltrane.Testing.X11.Xlib;

namespace Veltrane.App.Tests;

/// <summary>
/// <c>veltrane --wallpaper</c> under real window managers and compositors from Debian's packages, on
/// an X server of the test's own: an xterm maximised, then full screen, over it stops its frames and
/// leaves it next to no CPU, whether X says it is hidden (no compositor) or only the window manager's
/// stacking can tell (under a compositor X reports every window as seen); a click on it leaves it
/// the lowest window.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class WindowManagerTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>A sleeping wallpaper's CPU over ten seconds, at most 0.5 % of a core.</summary>
    private static readonly TimeSpan SleepingCpu = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(10);

    private readonly DirectoryInfo _config = Directory.CreateTempSubdirectory("veltrane-window-manager-");
    private readonly PrivateXServer _server = PrivateXServer.Start();
    private readonly List<System.Diagnostics.Process> _started = new();
    private WallpaperProcess? _wallpaper;

    public void Dispose()
    {
        _wallpaper?.Dispose();
        // The newest first: a window manager outlives its clients.
        foreach (var p in Enumerable.Reverse(_started))
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // Gone already.
            }
            p.Dispose();
        }
        _server.Dispose();
        _config.Delete(recursive: true);
    }

    [Requires("Xvfb", "xdotool", "xprop", "xterm", "openbox")]
    public void Openbox() => Run(compositor: false, "openbox", "--sm-disable");

    [Requires("Xvfb", "xdotool", "xprop", "xterm", "openbox", "picom")]
    public void Openbox_with_picom() => Run(compositor: true, "openbox", "--sm-disable");

    [Requires("Xvfb", "xdotool", "xprop", "xterm", "xfwm4", "dbus-run-session")]
    public void Xfwm4_with_its_compositor() => Run(compositor: true, "dbus-run-session", "--", "xfwm4", "--compositor=on", "--sm-client-disable");

    [Requires("Xvfb", "xdotool", "xprop", "xterm", "i3")]
    public void I3() => Run(compositor: false, "i3", "-c", I3Config());

    private void Run(bool compositor, params string[] manager)
    {
        Start(manager);
        Assert.True(WaitUntil(ManagerRuns, TimeSpan.FromSeconds(20)), $"{manager[0]} did not start");
        var picom = manager.Contains("openbox") && compositor;
        if (picom) Start("picom", "--backend", "xrender");
        if (compositor) Assert.True(WaitUntil(CompositorRuns, TimeSpan.FromSeconds(20)), "no compositing manager took the screen");

        var wallpaper = StartWallpaper();

        // A click on the bare wallpaper, then one beside a small terminal: it stays below.
        Tool("xdotool", "mousemove", "320", "240", "click", "1");
        var terminal = StartTerminal();
        Tool("xdotool", "mousemove", "600", "450", "click", "1");
        Thread.Sleep(500);
        AssertLowest(wallpaper, terminal);

        if (compositor)
        {
            // Seen through, a maximised window slows the frames (the default rule) and hides nothing.
            Tool("xprop", "-id", Hex(terminal), "-f", "_NET_WM_WINDOW_OPACITY", "32c", "-set", "_NET_WM_WINDOW_OPACITY", "0x7fffffff");
            SetState(terminal, add: true, "_NET_WM_STATE_MAXIMIZED_VERT", "_NET_WM_STATE_MAXIMIZED_HORZ");
            Assert.True(wallpaper.WaitFor(l => l.StartsWith("HOST SLOWED to 10 fps", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), wallpaper.Transcript);
            Assert.DoesNotContain(wallpaper.Lines(), l => l.StartsWith("HOST ASLEEP", StringComparison.Ordinal));
            Tool("xprop", "-id", Hex(terminal), "-remove", "_NET_WM_WINDOW_OPACITY");
        }
        else
        {
            // Under i3 the one terminal is tiled over the whole screen already, which is its maximised.
            SetState(terminal, add: true, "_NET_WM_STATE_MAXIMIZED_VERT", "_NET_WM_STATE_MAXIMIZED_HORZ");
        }
        Assert.True(wallpaper.WaitFor(l => l.StartsWith("HOST ASLEEP reasons:Covered", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), wallpaper.Transcript);
        var asleep = Frames(wallpaper.Lines().First(l => l.StartsWith("HOST ASLEEP", StringComparison.Ordinal)));
        var maximised = Cpu(wallpaper);

        // Full screen first, so the terminal never leaves the screen free in between.
        SetState(terminal, add: true, "_NET_WM_STATE_FULLSCREEN");
        Assert.True(WaitUntil(() => Tool("xprop", "-id", Hex(terminal), "_NET_WM_STATE").Contains("_NET_WM_STATE_FULLSCREEN"), TimeSpan.FromSeconds(5)), "the terminal did not go full screen");
        SetState(terminal, add: false, "_NET_WM_STATE_MAXIMIZED_VERT", "_NET_WM_STATE_MAXIMIZED_HORZ");
        var fullScreen = Cpu(wallpaper);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{string.Join(' ', manager)}{(picom ? " + picom" : "")}: CPU over {Measured.TotalSeconds:0} s under a maximised xterm {Percent(maximised)} %, full screen {Percent(fullScreen)} %"));
        Assert.True(maximised <= SleepingCpu, $"maximised: {Percent(maximised)} % of a core\n{wallpaper.Transcript}");
        Assert.True(fullScreen <= SleepingCpu, $"full screen: {Percent(fullScreen)} % of a core\n{wallpaper.Transcript}");

        // Gone, the terminal leaves the wallpaper seen: the first frame after the sleep is the next one, so none was drawn meanwhile.
        Tool("xdotool", "windowkill", terminal.ToString(CultureInfo.InvariantCulture));
        Assert.True(wallpaper.WaitFor(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), wallpaper.Transcript);
        Assert.Single(wallpaper.Lines(), l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal));
        Assert.Equal(asleep + 1, Frames(wallpaper.Lines().First(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal))));
        Tool("xdotool", "mousemove", "100", "100", "click", "1");
        Thread.Sleep(300);
        AssertLowest(wallpaper, other: null);
    }

    private static TimeSpan Cpu(WallpaperProcess wallpaper)
    {
        // The steady sleep, not the last frame's end.
        Thread.Sleep(1000);
        var before = wallpaper.CpuTime;
        var awake = wallpaper.Lines().Count(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal));
        Thread.Sleep(Measured);
        Assert.Equal(awake, wallpaper.Lines().Count(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal)));
        return wallpaper.CpuTime - before;
    }

    private static string Percent(TimeSpan cpu) => (cpu.TotalSeconds / Measured.TotalSeconds * 100).ToString("0.00", CultureInfo.InvariantCulture);

    private static long Frames(string line) => long.Parse(Regex.Match(line, @"frames:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    // Of the root's viewable children, the one holding the wallpaper is the lowest, and below the other window's.
    private void AssertLowest(WallpaperProcess wallpaper, nuint? other)
    {
        var line = wallpaper.Lines().First(l => l.StartsWith("WALLPAPER WINDOW 0x", StringComparison.Ordinal));
        var window = nuint.Parse(line.Split(' ')[2][2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var display = XOpenDisplay(_server.Display);
        Assert.NotEqual(0, display);
        try
        {
            var root = XDefaultRootWindow(display);
            var stack = Children(display, root).Where(w => Viewable(display, w)).ToList();
            var own = TopLevel(display, root, window);
            Assert.True(stack.IndexOf(own) == 0, $"the wallpaper {Hex(own)} is at {stack.IndexOf(own)} of {string.Join(' ', stack.Select(Hex))}");
            if (other is { } o) Assert.True(stack.IndexOf(TopLevel(display, root, o)) > 0, "the terminal is not above the wallpaper");
        }
        finally
        {
            XCloseDisplay(display);
        }
        Assert.False(wallpaper.Process.HasExited, wallpaper.Transcript);
    }

    private bool ManagerRuns() => Tool("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id");

    private bool CompositorRuns()
    {
        var display = XOpenDisplay(_server.Display);
        if (display == 0) return false;
        try
        {
            return XGetSelectionOwner(display, XInternAtom(display, "_NET_WM_CM_S0", 0)) != 0;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private System.Diagnostics.Process Start(params string[] command)
    {
        var start = new System.Diagnostics.ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _server.Display;
        start.Environment["HOME"] = _config.FullName;
        start.Environment["XDG_CONFIG_HOME"] = _config.FullName;
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var p = System.Diagnostics.Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _started.Add(p);
        return p;
    }

    private WallpaperProcess StartWallpaper()
    {
        // The temporary folder is the user's alone, so it serves as the runtime folder too.
        _wallpaper = WallpaperProcess.Start(new WallpaperProcess.Session(_server.Display, _config.FullName, _config.FullName, null), "--wallpaper");
        Assert.True(_wallpaper.WaitFor(l => l.StartsWith("WALLPAPER WINDOW 0x", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), _wallpaper.Transcript);
        Assert.True(_wallpaper.WaitStarted(), _wallpaper.Transcript);
        return _wallpaper;
    }

    // A small terminal at the top left, its window id once it is mapped.
    private nuint StartTerminal()
    {
        var xterm = Start("xterm", "-geometry", "30x8+0+0");
        var found = "";
        Assert.True(WaitUntil(() => (found = Tool("xdotool", "search", "--onlyvisible", "--pid", xterm.Id.ToString(CultureInfo.InvariantCulture))).Length > 0,
            TimeSpan.FromSeconds(20)), "the terminal did not show");
        return nuint.Parse(found.Split('\n')[0], CultureInfo.InvariantCulture);
    }

    // As a pager asks the window manager: a client message to the root.
    private void SetState(nuint window, bool add, params string[] states)
    {
        var display = XOpenDisplay(_server.Display);
        Assert.NotEqual(0, display);
        try
        {
            // XClientMessageEvent as longs: type, serial, send_event, display, window, message_type, format, then five of data.
            var e = new long[24];
            e[0] = ClientMessage;
            e[4] = (long)window;
            e[5] = (long)XInternAtom(display, "_NET_WM_STATE", 0);
            e[6] = 32;
            e[7] = add ? 1 : 0;
            e[8] = (long)XInternAtom(display, states[0], 0);
            e[9] = states.Length > 1 ? (long)XInternAtom(display, states[1], 0) : 0;
            // A pager's request.
            e[10] = 2;
            XSendEvent(display, XDefaultRootWindow(display), 0, SubstructureRedirectMask | SubstructureNotifyMask, e);
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private string I3Config()
    {
        var path = Path.Combine(_config.FullName, "i3.conf");
        // No bar: the terminal alone fills the screen.
        File.WriteAllText(path, "# i3 config file (v4)\nfont pango:monospace 8\n");
        return path;
    }

    private static string Hex(nuint window) => "0x" + window.ToString("x", CultureInfo.InvariantCulture);

    private static bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    private string Tool(string name, params string[] args) => XTools.Run(_server.Display, name, args);

    private static List<nuint> Children(nint display, nuint window)
    {
        var list = new List<nuint>();
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return list;
        for (var i = 0; i < count; i++) list.Add((nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size));
        if (children != 0) XFree(children);
        return list;
    }

    private static nuint TopLevel(nint display, nuint root, nuint window)
    {
        while (XQueryTree(display, window, out _, out var parent, out var children, out _) != 0)
        {
            if (children != 0) XFree(children);
            if (parent == root || parent == 0) break;
            window = parent;
        }
        return window;
    }

    private static bool Viewable(nint display, nuint window)
    {
        var attributes = new byte[WindowAttributesSize];
        return XGetWindowAttributes(display, window, attributes) != 0 && BitConverter.ToInt32(attributes, MapStateOffset) == IsViewable;
    }
}
