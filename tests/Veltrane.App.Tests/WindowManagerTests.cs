using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Veltrane.App.Tests;

/// <summary>
/// <c>veltrane --wallpaper</c> under real window managers and compositors from Debian's packages, on
/// an X server of the test's own: an xterm maximised, then full screen, over it stops its frames and
/// leaves it next to no CPU, whether X says it is hidden (no compositor) or only the window manager's
/// stacking can tell (under a compositor X reports every window as seen); a click on it leaves it
/// the lowest window.
/// </summary>
public sealed class WindowManagerTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>A sleeping wallpaper's CPU over ten seconds, at most 0.5 % of a core.</summary>
    private static readonly TimeSpan SleepingCpu = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(10);

    private readonly DirectoryInfo _config = Directory.CreateTempSubdirectory("veltrane-window-manager-");
    private readonly DisplayLostTests.PrivateServer _server = DisplayLostTests.PrivateServer.Start();
    private readonly List<Process> _started = new();
    private readonly List<string> _lines = new();
    private Process? _wallpaper;

    public void Dispose()
    {
        // The wallpaper first, then the rest, the newest first: a manager outlives its clients.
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

    [DesktopFact("openbox")]
    public void Openbox() => Run(compositor: false, "openbox", "--sm-disable");

    [DesktopFact("openbox", "picom")]
    public void Openbox_with_picom() => Run(compositor: true, "openbox", "--sm-disable");

    [DesktopFact("xfwm4", "dbus-run-session")]
    public void Xfwm4_with_its_compositor() => Run(compositor: true, "dbus-run-session", "--", "xfwm4", "--compositor=on", "--sm-client-disable");

    [DesktopFact("i3")]
    public void I3() => Run(compositor: false, "i3", "-c", I3Config());

    private void Run(bool compositor, params string[] manager)
    {
        Start(manager);
        Assert.True(WaitUntil(() => ManagerRuns(), TimeSpan.FromSeconds(20)), $"{manager[0]} did not start");
        if (manager.Contains("openbox") && compositor) Start("picom", "--backend", "xrender");
        if (compositor) Assert.True(WaitUntil(() => CompositorRuns(), TimeSpan.FromSeconds(20)), "no compositing manager took the screen");

        var wallpaper = StartWallpaper();
        Assert.True(WaitForLine(l => l.StartsWith("Keys:", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), Log());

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
            Assert.True(WaitForLine(l => l.StartsWith("HOST SLOWED to 10 fps", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), Log());
            Assert.DoesNotContain(Lines(), l => l.StartsWith("HOST ASLEEP", StringComparison.Ordinal));
            Tool("xprop", "-id", Hex(terminal), "-remove", "_NET_WM_WINDOW_OPACITY");
        }
        else
        {
            // Under i3 the one terminal is tiled over the whole screen already, which is its maximised.
            SetState(terminal, add: true, "_NET_WM_STATE_MAXIMIZED_VERT", "_NET_WM_STATE_MAXIMIZED_HORZ");
        }
        Assert.True(WaitForLine(l => l.StartsWith("HOST ASLEEP reasons:Covered", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), Log());
        var asleep = Frames(Lines().First(l => l.StartsWith("HOST ASLEEP", StringComparison.Ordinal)));
        var maximised = Cpu(wallpaper);

        // Full screen first, so the terminal never leaves the screen free in between.
        SetState(terminal, add: true, "_NET_WM_STATE_FULLSCREEN");
        Assert.True(WaitUntil(() => Tool("xprop", "-id", Hex(terminal), "_NET_WM_STATE").Contains("_NET_WM_STATE_FULLSCREEN"), TimeSpan.FromSeconds(5)), "the terminal did not go full screen");
        SetState(terminal, add: false, "_NET_WM_STATE_MAXIMIZED_VERT", "_NET_WM_STATE_MAXIMIZED_HORZ");
        Assert.True(WaitUntil(() => Tool("xprop", "-id", Hex(terminal), "_NET_WM_STATE").Contains("_NET_WM_STATE_FULLSCREEN"), TimeSpan.FromSeconds(5)), "the terminal did not go full screen");
        var fullScreen = Cpu(wallpaper);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{string.Join(' ', manager)}{(manager.Contains("openbox") && compositor ? " + picom" : "")}: CPU over {Measured.TotalSeconds:0} s under a maximised xterm {Percent(maximised)} %, full screen {Percent(fullScreen)} %"));
        Assert.True(maximised <= SleepingCpu, $"maximised: {Percent(maximised)} % of a core\n{Log()}");
        Assert.True(fullScreen <= SleepingCpu, $"full screen: {Percent(fullScreen)} % of a core\n{Log()}");

        // Gone, the terminal leaves the wallpaper seen: the first frame after the sleep is the next one, so none was drawn meanwhile.
        Tool("xdotool", "windowkill", Dec(terminal));
        Assert.True(WaitForLine(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), Log());
        Assert.Single(Lines(), l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal));
        Assert.Equal(asleep + 1, Frames(Lines().First(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal))));
        Tool("xdotool", "mousemove", "100", "100", "click", "1");
        Thread.Sleep(300);
        AssertLowest(wallpaper, other: null);
    }

    private TimeSpan Cpu(Process wallpaper)
    {
        // The steady sleep, not the last frame's end.
        Thread.Sleep(1000);
        wallpaper.Refresh();
        var before = wallpaper.TotalProcessorTime;
        var awakeBefore = Lines().Count(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal));
        Thread.Sleep(Measured);
        wallpaper.Refresh();
        Assert.Equal(awakeBefore, Lines().Count(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal)));
        return wallpaper.TotalProcessorTime - before;
    }

    private static string Percent(TimeSpan cpu) => (cpu.TotalSeconds / Measured.TotalSeconds * 100).ToString("0.00", CultureInfo.InvariantCulture);

    private static long Frames(string line) => long.Parse(Regex.Match(line, @"frames:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    // Of the root's viewable children, the one holding the wallpaper is the lowest, and below the other window's.
    private void AssertLowest(Process wallpaper, nuint? other)
    {
        var window = WallpaperWindow();
        var display = XOpenDisplay(_server.Display);
        Assert.NotEqual(0, display);
        try
        {
            var root = XDefaultRootWindow(display);
            var stack = Children(display, root).Where(w => Viewable(display, w)).ToList();
            var own = TopLevel(display, root, window);
            Assert.True(stack.IndexOf(own) == 0, $"the wallpaper 0x{own:x} is at {stack.IndexOf(own)} of {string.Join(' ', stack.Select(w => "0x" + w.ToString("x")))}");
            if (other is { } o) Assert.True(stack.IndexOf(TopLevel(display, root, o)) > 0, "the terminal is not above the wallpaper");
        }
        finally
        {
            XCloseDisplay(display);
        }
        Assert.False(wallpaper.HasExited, Log());
    }

    private nuint WallpaperWindow()
    {
        var line = Lines().First(l => l.StartsWith("WALLPAPER WINDOW 0x", StringComparison.Ordinal));
        return nuint.Parse(line.Split(' ')[2][2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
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

    private Process Start(params string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _server.Display;
        start.Environment["HOME"] = _config.FullName;
        start.Environment["XDG_CONFIG_HOME"] = _config.FullName;
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _started.Add(p);
        return p;
    }

    private Process StartWallpaper()
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "veltrane")) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--wallpaper");
        start.Environment["DISPLAY"] = _server.Display;
        start.Environment["XDG_CONFIG_HOME"] = _config.FullName;
        // Never the machine's own buses.
        start.Environment["DBUS_SYSTEM_BUS_ADDRESS"] = "unix:path=/nonexistent";
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent";
        _wallpaper = Process.Start(start)!;
        _started.Add(_wallpaper);
        DataReceivedEventHandler add = (_, e) =>
        {
            if (e.Data is null) return;
            lock (_lines)
            {
                _lines.Add(e.Data);
                Monitor.PulseAll(_lines);
            }
        };
        _wallpaper.OutputDataReceived += add;
        _wallpaper.ErrorDataReceived += add;
        _wallpaper.BeginOutputReadLine();
        _wallpaper.BeginErrorReadLine();
        Assert.True(WaitForLine(l => l.StartsWith("WALLPAPER WINDOW 0x", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), Log());
        return _wallpaper;
    }

    // A small terminal at the top left, its window id once it is mapped.
    private nuint StartTerminal()
    {
        var xterm = Start("xterm", "-geometry", "30x8+0+0");
        string found = "";
        Assert.True(WaitUntil(() => (found = Tool(allowFailure: true, "xdotool", "search", "--onlyvisible", "--pid", xterm.Id.ToString(CultureInfo.InvariantCulture)).Trim()).Length > 0,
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
            var root = XDefaultRootWindow(display);
            var e = new long[24];
            e[0] = ClientMessage;
            e[4] = (long)window;
            e[5] = (long)XInternAtom(display, "_NET_WM_STATE", 0);
            e[6] = 32;
            e[7] = add ? 1 : 0;
            e[8] = (long)XInternAtom(display, states[0], 0);
            e[9] = states.Length > 1 ? (long)XInternAtom(display, states[1], 0) : 0;
            e[10] = 1;
            XSendEvent(display, root, 0, SubstructureRedirectMask | SubstructureNotifyMask, e);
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

    private static string Dec(nuint window) => window.ToString(CultureInfo.InvariantCulture);

    private string[] Lines()
    {
        lock (_lines) return _lines.ToArray();
    }

    private string Log() => string.Join('\n', Lines());

    private bool WaitForLine(Func<string, bool> line, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            while (!_lines.Any(line))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _wallpaper is { HasExited: true }) return false;
                Monitor.Wait(_lines, left);
            }
            return true;
        }
    }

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

    private string Tool(string name, params string[] args) => Tool(allowFailure: false, name, args);

    private string Tool(bool allowFailure, string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _server.Display;
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000)) p.Kill();
        Assert.True(allowFailure || p.ExitCode == 0, $"{name} {string.Join(' ', args)}: {error}");
        return text;
    }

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
        var attributes = new byte[136];
        return XGetWindowAttributes(display, window, attributes) != 0 && BitConverter.ToInt32(attributes, 92) == 2;
    }

    private const int ClientMessage = 33;
    private const long SubstructureNotifyMask = 1L << 19;
    private const long SubstructureRedirectMask = 1L << 20;

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern nuint XGetSelectionOwner(nint display, nuint selection);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, int propagate, long mask, long[] e);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XFree(nint data);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowAttributes(nint display, nuint window, byte[] attributes);
}

/// <summary>A test under a real window manager: skipped, naming the package, where a program it needs is missing.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute(params string[] programs)
    {
        foreach (var program in new[] { "Xvfb", "xdotool", "xprop", "xterm" }.Concat(programs))
            if (!OnPath(program))
            {
                Skip = $"{program} is not installed: ./test.sh installs it from Debian's packages where apt can be used.";
                return;
            }
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));
}
