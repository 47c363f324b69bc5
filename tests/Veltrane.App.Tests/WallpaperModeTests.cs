using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;

namespace Veltrane.App.Tests;

/// <summary><c>veltrane --wallpaper</c> as its own process on an X server of the test's own (640 × 480).</summary>
public sealed class WallpaperModeTests : IDisposable
{
    private readonly DirectoryInfo _config = Directory.CreateTempSubdirectory("veltrane-wallpaper-mode-");
    private readonly DisplayLostTests.PrivateServer _server = DisplayLostTests.PrivateServer.Start();
    private readonly List<(TimeSpan At, string Line)> _lines = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Process? _wallpaper;

    private string StorePath => Path.Combine(_config.FullName, "veltrane", "preferences.db");

    public void Dispose()
    {
        if (_wallpaper is { HasExited: false }) _wallpaper.Kill();
        _wallpaper?.WaitForExit();
        _wallpaper?.Dispose();
        _server.Dispose();
        _config.Delete(recursive: true);
    }

    [XToolsFact]
    public void The_window_is_a_borderless_desktop_below_all_on_every_workspace_out_of_the_task_bar_covering_the_screen()
    {
        // A window that is there first, as the user's would be.
        var display = XOpenDisplay(_server.Display);
        Assert.NotEqual(0, display);
        try
        {
            var other = XCreateSimpleWindow(display, XDefaultRootWindow(display), 10, 10, 100, 100, 0, 0, 0);
            XMapWindow(display, other);
            XSync(display, 0);
            CheckWindow(StartWallpaper(), "0x" + other.ToString("x", CultureInfo.InvariantCulture));
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private void CheckWindow(string window, string other)
    {

        var properties = Tool("xprop", "-id", window);
        Assert.Contains("_NET_WM_WINDOW_TYPE(ATOM) = _NET_WM_WINDOW_TYPE_DESKTOP", properties);
        Assert.Contains("_NET_WM_DESKTOP(CARDINAL) = 4294967295", properties);
        var state = Regex.Match(properties, @"_NET_WM_STATE\(ATOM\) = (.*)").Groups[1].Value;
        foreach (var s in new[] { "_NET_WM_STATE_BELOW", "_NET_WM_STATE_STICKY", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER" })
            Assert.Contains(s, state);
        // Decorations flag set, no decorations.
        Assert.Contains("_MOTIF_WM_HINTS(_MOTIF_WM_HINTS) = 0x2, 0x0, 0x0", properties);

        var geometry = Tool("xwininfo", "-id", window);
        Assert.Matches(@"Absolute upper-left X:\s+0\b", geometry);
        Assert.Matches(@"Absolute upper-left Y:\s+0\b", geometry);
        Assert.Matches(@"Width:\s+640\b", geometry);
        Assert.Matches(@"Height:\s+480\b", geometry);
        Assert.Contains("Map State: IsViewable", geometry);

        // The root's children, the topmost first.
        var stack = Tool("xwininfo", "-root", "-children").Split('\n')
            .Select(l => l.Trim().Split(' ')[0]).Where(id => id.StartsWith("0x", StringComparison.Ordinal)).ToList();
        Assert.True(stack.IndexOf(window) > stack.IndexOf(other) && stack.IndexOf(other) >= 0, string.Join(' ', stack));
        Assert.Contains("WALLPAPER SERVICE: isActivity False", Lines());
    }

    [XToolsFact]
    public void Palette_deformers_and_frame_rate_saved_by_another_process_reach_the_running_wallpaper_within_two_seconds()
    {
        StartWallpaper();
        // Past start-up, so what follows is the wallpaper following, not loading.
        Assert.True(WaitFor(l => l.StartsWith("Keys:", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), "the wallpaper did not start");

        var faces = new[] { "frontColor", "backColor", "leftColor", "rightColor", "topColor", "downColor" };
        TimeSpan saved;
        var quiet = new Log(new CapturingLogSink());
        using (var store = SqlitePreferenceStore.Open(StorePath, quiet))
        {
            var settings = new KeyValueStore(store, quiet);
            for (var i = 0; i < faces.Length; i++) settings.Save(faces[i], new Color(0.1f * i, 0.5f, 1f - 0.1f * i, 1f));
            settings.Save("deformD1", 4);
            settings.Save("deformD2", 9);
            settings.Save("deformD3", 13);
            settings.Save("Fps", 8);
            saved = _clock.Elapsed;
        }

        var within = saved + TimeSpan.FromSeconds(2);
        foreach (var expected in new[]
        {
            "FOLLOW STORE name:topColor c:RGBA(0.400, 0.500, 0.600, 1.000)",
            "FOLLOW STORE name:deformD1 c:4",
            "FOLLOW STORE name:deformD3 c:13",
            "FOLLOW STORE name:Fps c:8",
        })
            Assert.True(WaitFor(l => l == expected, within - _clock.Elapsed), $"not seen within two seconds: {expected}\n{string.Join('\n', Lines())}");
        // The frame rate goes through start-up's own step once more.
        Assert.True(WaitUntil(lines => lines.Count(l => l == "INIT SETTINGS") == 2, TimeSpan.FromSeconds(5)), string.Join('\n', Lines()));
    }

    /// <summary>Starts the wallpaper and returns its window id once the window is placed.</summary>
    private string StartWallpaper()
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "veltrane")) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--wallpaper");
        start.Environment["DISPLAY"] = _server.Display;
        start.Environment["XDG_CONFIG_HOME"] = _config.FullName;
        _wallpaper = Process.Start(start)!;
        _wallpaper.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_lines)
            {
                _lines.Add((_clock.Elapsed, e.Data));
                Monitor.PulseAll(_lines);
            }
        };
        _wallpaper.ErrorDataReceived += (_, _) => { };
        _wallpaper.BeginOutputReadLine();
        _wallpaper.BeginErrorReadLine();
        Assert.True(WaitFor(l => l.StartsWith("WALLPAPER WINDOW 0x", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), $"no window: {string.Join('\n', Lines())}");
        return Lines().First(l => l.StartsWith("WALLPAPER WINDOW 0x", StringComparison.Ordinal)).Split(' ')[2];
    }

    private string[] Lines()
    {
        lock (_lines) return _lines.Select(l => l.Line).ToArray();
    }

    private bool WaitFor(Func<string, bool> line, TimeSpan timeout) => WaitUntil(lines => lines.Any(line), timeout);

    private bool WaitUntil(Func<IEnumerable<string>, bool> condition, TimeSpan timeout)
    {
        var until = _clock.Elapsed + timeout;
        lock (_lines)
        {
            while (!condition(_lines.Select(l => l.Line)))
            {
                var left = until - _clock.Elapsed;
                if (left <= TimeSpan.Zero || _wallpaper is { HasExited: true }) return false;
                Monitor.Wait(_lines, left);
            }
            return true;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderPixel, nuint background);

    [DllImport("libX11.so.6")]
    private static extern int XMapWindow(nint display, nuint window);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    private string Tool(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _server.Display;
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) p.Kill();
        Assert.True(p.ExitCode == 0, $"{name} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return text;
    }
}

/// <summary>A test that starts an X server of its own and reads windows back: skipped, saying why, without the X tools.</summary>
public sealed class XToolsFactAttribute : FactAttribute
{
    public XToolsFactAttribute()
    {
        foreach (var tool in new[] { "Xvfb", "xprop", "xwininfo" })
            if (!OnPath(tool)) Skip = $"{tool} is not installed: ./test.sh installs it on Debian.";
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));
}
