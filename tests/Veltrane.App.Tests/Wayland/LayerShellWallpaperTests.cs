using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit.Abstractions;

namespace Veltrane.App.Tests.Wayland;

/// <summary>
/// <c>veltrane --wallpaper</c> on Wayland, under a headless Sway of the test's own. The outputs of
/// Debian 12's headless wlroots cannot be disabled or taken away again, so the output that goes is
/// one of a second Sway whose outputs are windows of the headless one, closed in it.
/// </summary>
public sealed class LayerShellWallpaperTests(ITestOutputHelper output) : IDisposable
{
    private SwaySession? _outer, _inner;
    private string? _pidFile;
    private string? _program;

    public void Dispose()
    {
        if (_pidFile is not null && File.Exists(_pidFile) && int.TryParse(File.ReadAllText(_pidFile).Trim(), out var pid))
        {
            try
            {
                using var wallpaper = Process.GetProcessById(pid);
                wallpaper.Kill();
                wallpaper.WaitForExit(5000);
            }
            catch (ArgumentException)
            {
                // Gone already.
            }
        }
        if (_inner is not null) output.WriteLine(Tail(_inner.Log, 30));
        _inner?.Dispose();
        _outer?.Dispose();
    }

    [SwayFact]
    public void A_background_layer_surface_behind_windows_on_every_output_at_its_size_stopped_by_a_full_screen_window()
    {
        _outer = SwaySession.Start("xwayland enable\nfor_window [class=\"Xmessage\"] floating enable\n", debug: true);
        var sway = _outer;
        // Without EGL it draws in a hidden window on Xwayland, the way this test follows all through.
        var log = StartWallpaper(sway, withoutEgl: true);

        Assert.True(WaitFor(log, "WAYLAND SURFACE on HEADLESS-1: background layer"), Dump(log));
        Assert.True(WaitFor(log, "WALLPAPER WAY layer-shell:"), Dump(log));
        Assert.Contains(Read(log), l => l.StartsWith("WALLPAPER WAY", StringComparison.Ordinal) && l.Contains("drawn in a hidden GL window on the X display", StringComparison.Ordinal));
        // Sway's own record: a surface of the background layer (0), anchored to all four edges (15).
        Assert.Matches(@"new layer surface: namespace veltrane layer 0 anchor 15 size 0x0", sway.Log);
        // A layer surface is no window of the tree.
        Assert.DoesNotContain(sway.Nodes(), n => n.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String &&
            name.GetString()!.Contains("Veltrane", StringComparison.OrdinalIgnoreCase));

        // The scene moves: the compositor keeps asking for frames (start-up on a loaded llvmpipe takes seconds).
        Assert.True(Animates(sway, "HEADLESS-1"), Dump(log));

        // An ordinary window, in a corner: the scene shows round it, the window over it.
        sway.Exec("window.sh", "exec xmessage -bg magenta -geometry 320x200 'an ordinary window'");
        WaitForWindow(sway, "Xmessage");
        sway.Msg("[class=\"Xmessage\"] move position 0 0");
        Thread.Sleep(500);
        var window = WaitForWindow(sway, "Xmessage");
        using (var shot = SKBitmap.Decode(sway.Grab("HEADLESS-1", "behind.png")))
        {
            var (x, y, w, h) = window;
            var inside = shot.GetPixel(x + w / 2, y + h / 2);
            Assert.True(inside.Red > 200 && inside.Green < 60 && inside.Blue > 200, $"the window's middle is {inside}");
            Assert.True(SceneShare(shot, window) > 0.005, $"the scene shows on {SceneShare(shot, window):P2} of HEADLESS-1 round the window");
        }

        FullScreenStopsFrames(sway, log, "[class=\"Xmessage\"]");

        // Paused from outside, as on X11: no frames until resumed, then the next one at once.
        Assert.Equal(0, sway.RunAsUser(_program!, "--pause").Code);
        Assert.True(WaitFor(log, "HOST ASLEEP reasons:Paused"), Dump(log));
        Thread.Sleep(1000);
        Assert.Equal(0, sway.RunAsUser(_program!, "--resume").Code);
        Assert.True(WaitFor(log, "WALLPAPER RESUMED"), Dump(log));
        Assert.True(WaitUntil(() => Read(log).Last(l => l.StartsWith("HOST ", StringComparison.Ordinal)).StartsWith("HOST AWAKE", StringComparison.Ordinal)), Dump(log));
        var paused = Frames(Read(log).Last(l => l.StartsWith("HOST ASLEEP", StringComparison.Ordinal)));
        Assert.Equal(paused + 1, Frames(Read(log).Last(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal))));

        // A second output gets its own surface with the scene; given another size, the surface follows it.
        sway.Msg("create_output");
        Assert.True(WaitFor(log, "WAYLAND SURFACE on HEADLESS-2: background layer"), Dump(log));
        Assert.Equal(2, Regex.Matches(sway.Log, "new layer surface: namespace veltrane layer 0 anchor 15").Count);
        Thread.Sleep(500);
        using (var second = SKBitmap.Decode(sway.Grab("HEADLESS-2", "second.png")))
            Assert.True(SceneShare(second, default) > 0.005, $"the scene shows on {SceneShare(second, default):P2} of HEADLESS-2");
        sway.Msg("output HEADLESS-2 mode 800x600");
        Assert.True(WaitFor(log, "WAYLAND SURFACE on HEADLESS-2: background layer 800x600"), Dump(log));
        // At scale 2 the surface is half as large in the compositor's units, and drawn at the output's pixels.
        sway.Msg("output HEADLESS-2 scale 2");
        Assert.True(WaitFor(log, "WAYLAND OUTPUT HEADLESS-2: 800x600 scale 2"), Dump(log));
        Assert.True(WaitFor(log, "WAYLAND SURFACE on HEADLESS-2: background layer 400x300"), Dump(log));
        Assert.DoesNotContain(Read(log), l => l.StartsWith("veltrane:", StringComparison.Ordinal));

        // The settings window beside it is an ordinary window, through Xwayland.
        sway.Exec("settings.sh", string.Join('\n',
            $"export XDG_CONFIG_HOME='{Path.Combine(sway.Folder, "config-home")}' DBUS_SYSTEM_BUS_ADDRESS=unix:path=/nonexistent DBUS_SESSION_BUS_ADDRESS=unix:path=/nonexistent",
            $"exec '{_program}' --size 320x480 > '{Path.Combine(sway.Folder, "settings.log")}' 2>&1"));
        var settings = WaitForNode(sway, n => n.TryGetProperty("shell", out var shell) && shell.GetString() == "xwayland" &&
            n.TryGetProperty("name", out var name) && name.GetString() == "Veltrane");
        Assert.Equal("con", settings.GetProperty("type").GetString());
        sway.Msg($"[pid={settings.GetProperty("pid").GetInt32()}] kill");

        Assert.Equal(0, sway.RunAsUser(_program!, "--stop").Code);
        Assert.True(WaitFor(log, "WALLPAPER STOP"), Dump(log));
    }

    [SwayFact]
    public void An_output_that_goes_takes_its_surface_with_it_and_the_others_follow_their_new_sizes()
    {
        _outer = SwaySession.Start("xwayland disable\n");
        _inner = SwaySession.Start("xwayland enable\n", _outer);
        var log = StartWallpaper(_inner);
        Assert.True(WaitFor(log, "WAYLAND SURFACE on WL-1: background layer"), Dump(log));
        // Xwayland is there too, yet EGL is the way: no hidden window on it.
        Assert.True(WaitFor(log, "WALLPAPER WAY"), Dump(log));
        Assert.Contains(Read(log), l => l.StartsWith("WALLPAPER WAY layer-shell:", StringComparison.Ordinal) && l.Contains("offscreen EGL context", StringComparison.Ordinal));
        var first = Read(log).Count(l => l.StartsWith("WAYLAND SURFACE on WL-1: background layer", StringComparison.Ordinal));

        // The inner Sway's second output is a window beside its first in the outer one: the first narrows.
        _inner.Msg("create_output");
        Assert.True(WaitFor(log, "WAYLAND SURFACE on WL-2: background layer"), Dump(log));
        Assert.True(WaitFor(log, "WAYLAND SURFACE on WL-1: background layer", first + 1), Dump(log));
        _outer.Msg("[title=\"wlroots - WL-2\"] kill");
        Assert.True(WaitFor(log, "WAYLAND OUTPUT WL-2 removed: its surface is gone"), Dump(log));
        // Widened again, the first output's surface and the frames follow.
        Assert.True(WaitFor(log, "WAYLAND SURFACE on WL-1: background layer", first + 2), Dump(log));
        Assert.True(WaitFor(log, "WAYLAND FRAMES drawn at", 3), Dump(log));
        Assert.DoesNotContain(Read(log), l => l.StartsWith("veltrane:", StringComparison.Ordinal) || l.Contains("closed by the compositor", StringComparison.Ordinal));
    }

    [WestonFact]
    public void Without_layer_shell_the_wallpaper_is_the_X11_desktop_window_and_says_why()
    {
        using var weston = WestonSession.Start();
        using var x = Veltrane.Testing.X11.PrivateXServer.Start();
        var folder = Directory.CreateTempSubdirectory("veltrane-wl-19-run-");
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "veltrane")) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--wallpaper");
        start.ArgumentList.Add("--verbose");
        start.Environment["XDG_STATE_HOME"] = folder.FullName;
        start.Environment["WAYLAND_DISPLAY"] = weston.Socket;
        start.Environment["DISPLAY"] = x.Display;
        start.Environment["XDG_RUNTIME_DIR"] = folder.FullName;
        start.Environment["XDG_CONFIG_HOME"] = folder.FullName;
        start.Environment["DBUS_SYSTEM_BUS_ADDRESS"] = "unix:path=/nonexistent";
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent";
        var lines = new List<string>();
        using var wallpaper = Process.Start(start)!;
        wallpaper.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        wallpaper.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add("stderr: " + e.Data); };
        wallpaper.BeginOutputReadLine();
        wallpaper.BeginErrorReadLine();
        try
        {
            string[] Lines() { lock (lines) return lines.ToArray(); }
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !wallpaper.HasExited && !Lines().Any(l => l.StartsWith("WALLPAPER WINDOW 0x", StringComparison.Ordinal))) Thread.Sleep(100);
            Assert.True(Lines().Any(l => l.StartsWith("WALLPAPER WINDOW 0x", StringComparison.Ordinal)), string.Join('\n', Lines()));
            var way = Assert.Single(Lines(), l => l.StartsWith("WALLPAPER WAY", StringComparison.Ordinal));
            Assert.StartsWith($"WALLPAPER WAY x11-desktop: the Wayland compositor at '{weston.Socket}' offers no layer shell (zwlr_layer_shell_v1)", way);
            Assert.Contains($"'{x.Display}'", way);
            Assert.DoesNotContain(Lines(), l => l.StartsWith("WAYLAND", StringComparison.Ordinal));
        }
        finally
        {
            if (!wallpaper.HasExited) wallpaper.Kill();
            wallpaper.WaitForExit();
            folder.Delete(recursive: true);
        }
    }

    [SwayFact]
    public void Without_Xwayland_the_background_layer_surface_is_drawn_offscreen_and_a_full_screen_window_stops_it()
    {
        _outer = SwaySession.Start("xwayland disable\n", debug: true);
        var sway = _outer;
        var log = StartWallpaper(sway);
        Assert.True(WaitFor(log, "WAYLAND SURFACE on HEADLESS-1: background layer"), Dump(log));
        Assert.True(WaitFor(log, "WALLPAPER WAY"), Dump(log));
        var way = Assert.Single(Read(log), l => l.StartsWith("WALLPAPER WAY", StringComparison.Ordinal));
        Assert.StartsWith("WALLPAPER WAY layer-shell:", way);
        Assert.Contains("drawn in an offscreen EGL context (surfaceless", way);
        Assert.Matches(@"new layer surface: namespace veltrane layer 0 anchor 15 size 0x0", sway.Log);

        // The scene itself, moving: the shape and its glow in strong colour, not a plain fill.
        Assert.True(Animates(sway, "HEADLESS-1"), Dump(log));
        using (var shot = SKBitmap.Decode(sway.Grab("HEADLESS-1", "offscreen.png")))
            Assert.True(SceneShare(shot, default) > 0.005, $"the scene shows on {SceneShare(shot, default):P2} of HEADLESS-1");

        // A window of Wayland's own (there is no X for xmessage) hides it full screen.
        sway.Exec("window.sh", "exec weston-flower");
        WaitForNode(sway, n => n.TryGetProperty("app_id", out var id) && id.GetString() == FlowerId);
        FullScreenStopsFrames(sway, log, $"[app_id=\"{FlowerId}\"]");

        Assert.Equal(0, sway.RunAsUser(_program!, "--stop").Code);
        Assert.True(WaitFor(log, "WALLPAPER STOP"), Dump(log));
        // Closed cleanly: the context and raylib's GL layer go without a crash.
        Assert.True(WaitFor(log, "WAYLAND FRAMES handed over"), Dump(log));
        Assert.DoesNotContain(Read(log), l => l.StartsWith("veltrane:", StringComparison.Ordinal));
    }

    [SwayFact]
    public void Layer_shell_without_an_X_display_or_EGL_to_draw_in_is_one_line_and_exit_1()
    {
        _outer = SwaySession.Start("xwayland disable\n");
        var (code, stdout, stderr) = NoDisplayRun(_outer.Socket, ("__EGL_VENDOR_LIBRARY_FILENAMES", NoEglDrivers));
        Assert.True(code == 1, $"exit {code}: {stdout} {stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("offers layer shell", line);
        Assert.Contains("DISPLAY is not set", line);
        Assert.Contains("EGL", line);
    }

    [Fact]
    public void Neither_a_Wayland_compositor_nor_an_X_display_is_one_line_and_exit_1()
    {
        var (code, stdout, stderr) = NoDisplayRun("veltrane-wl-19-nobody-here");
        Assert.True(code == 1, $"exit {code}: {stdout} {stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("veltrane: no window could be opened: the Wayland display 'veltrane-wl-19-nobody-here' cannot be reached", line);
        Assert.Contains("DISPLAY is not set", line);
    }

    private static (int Code, string Output, string Error) NoDisplayRun(string wayland, params (string Name, string Value)[] environment)
    {
        var config = Directory.CreateTempSubdirectory("veltrane-wl-19-config-");
        try
        {
            var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "veltrane")) { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("--wallpaper");
            start.ArgumentList.Add("--verbose");
            start.Environment["XDG_STATE_HOME"] = config.FullName;
            start.Environment.Remove("DISPLAY");
            start.Environment["WAYLAND_DISPLAY"] = wayland;
            start.Environment["XDG_CONFIG_HOME"] = config.FullName;
            start.Environment["XDG_RUNTIME_DIR"] = config.FullName;
            foreach (var (name, value) in environment) start.Environment[name] = value;
            using var p = Process.Start(start)!;
            var error = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000)) p.Kill();
            return (p.ExitCode, text, error.Result);
        }
        finally
        {
            config.Delete(recursive: true);
        }
    }

    /// <summary>Starts the wallpaper through Sway (with its DISPLAY and WAYLAND_DISPLAY, as its user); its log's path.</summary>
    private string StartWallpaper(SwaySession sway, bool withoutEgl = false)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "veltrane");
        if (!SwaySession.UserMayRun(program))
        {
            // The build lies where the user may not look: it runs from a copy.
            var copy = Path.Combine(sway.Folder, "app");
            CopyFolder(AppContext.BaseDirectory, copy);
            SwaySession.GiveToUser(copy);
            program = Path.Combine(copy, "veltrane");
        }
        _program = program;
        var log = Path.Combine(sway.Folder, "veltrane.log");
        _pidFile = Path.Combine(sway.Folder, "veltrane.pid");
        var config = Path.Combine(sway.Folder, "config-home");
        sway.Exec("wallpaper.sh", string.Join('\n',
            $"echo $$ > '{_pidFile}'",
            $"export XDG_CONFIG_HOME='{config}' XDG_STATE_HOME='{config}' DBUS_SYSTEM_BUS_ADDRESS=unix:path=/nonexistent DBUS_SESSION_BUS_ADDRESS=unix:path=/nonexistent",
            withoutEgl ? $"export __EGL_VENDOR_LIBRARY_FILENAMES={NoEglDrivers}" : "",
            // Every log line on the terminal, which is the file the test reads.
            $"exec '{program}' --wallpaper --verbose > '{log}' 2>&1"));
        return log;
    }

    private const string FlowerId = "org.freedesktop.weston.flower";

    // libglvnd's libEGL finds no driver where its list of them names none that exists.
    private const string NoEglDrivers = "/nonexistent/veltrane-no-egl.json";

    /// <summary>
    /// The window <paramref name="criteria"/> picks, made full screen, hides the wallpaper: the compositor
    /// stops asking, and no frame is drawn till it is back. (Only what comes after the window fills the
    /// screen counts: a machine loaded enough to keep the compositor from answering for a while could
    /// have put it to sleep before.) The window is closed at the end.
    /// </summary>
    private static void FullScreenStopsFrames(SwaySession sway, string log, string criteria)
    {
        var mark = Read(log).Length;
        string[] After() => Read(log).Skip(mark).ToArray();
        sway.Msg($"{criteria} fullscreen enable");
        Assert.True(WaitUntil(() => After().Any(l => l.StartsWith("HOST ASLEEP reasons:Covered", StringComparison.Ordinal))), Dump(log));
        Thread.Sleep(1500);
        Assert.DoesNotContain(After(), l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal));
        sway.Msg($"{criteria} fullscreen disable");
        Assert.True(WaitUntil(() => After().Any(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal))), Dump(log));
        var asleep = Frames(After().First(l => l.StartsWith("HOST ASLEEP", StringComparison.Ordinal)));
        var awake = Frames(After().First(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal)));
        Assert.True(asleep > 10, $"only {asleep} frames before the window went full screen");
        Assert.Equal(asleep + 1, awake);
        sway.Msg($"{criteria} kill");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Whether two pictures of the output a second apart differ, within half a minute.</summary>
    private static bool Animates(SwaySession sway, string output)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        using var before = SKBitmap.Decode(sway.Grab(output, "before.png"));
        while (DateTime.UtcNow < until)
        {
            Thread.Sleep(1000);
            using var after = SKBitmap.Decode(sway.Grab(output, "after.png"));
            if (!before.Bytes.AsSpan().SequenceEqual(after.Bytes)) return true;
        }
        return false;
    }

    /// <summary>The share of the picture outside <paramref name="window"/> in strong colour: the scene's shape and glow, never Sway's plain background.</summary>
    private static double SceneShare(SKBitmap picture, (int X, int Y, int W, int H) window)
    {
        long coloured = 0, all = 0;
        for (var y = 0; y < picture.Height; y += 2)
        for (var x = 0; x < picture.Width; x += 2)
        {
            if (x >= window.X && x < window.X + window.W && y >= window.Y && y < window.Y + window.H) continue;
            var c = picture.GetPixel(x, y);
            all++;
            if (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 60) coloured++;
        }
        return all == 0 ? 0 : coloured / (double)all;
    }

    private static JsonElement WaitForNode(SwaySession sway, Func<JsonElement, bool> match)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            foreach (var node in sway.Nodes())
                if (match(node)) return node;
            Thread.Sleep(200);
        }
        throw new Xunit.Sdk.XunitException($"no such window in the tree: {sway.Msg("-t", "get_tree")}");
    }

    private static (int X, int Y, int W, int H) WaitForWindow(SwaySession sway, string windowClass)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            foreach (var node in sway.Nodes())
            {
                if (!node.TryGetProperty("window_properties", out var props) || !props.TryGetProperty("class", out var c) || c.GetString() != windowClass) continue;
                var rect = node.GetProperty("rect");
                return (rect.GetProperty("x").GetInt32(), rect.GetProperty("y").GetInt32(), rect.GetProperty("width").GetInt32(), rect.GetProperty("height").GetInt32());
            }
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException($"no {windowClass} window in the tree");
    }

    private static long Frames(string line) => long.Parse(Regex.Match(line, @"frames:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    private static string[] Read(string log) => File.Exists(log) ? File.ReadAllLines(log) : Array.Empty<string>();

    private static bool WaitUntil(Func<bool> condition, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    private static bool WaitFor(string log, string start, int count = 1, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Read(log).Count(l => l.StartsWith(start, StringComparison.Ordinal)) >= count) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    private static string Dump(string log) => string.Join('\n', Read(log));

    private static string Tail(string text, int lines) => string.Join('\n', text.Split('\n').TakeLast(lines));
}
