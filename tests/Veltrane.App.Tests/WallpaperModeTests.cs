/*
 * Drives the built program from outside and judges it by what the X tools report and by the log
 * lines it prints. Start launches the child, and its reader callbacks append each output line with
 * its arrival time to _lines, the list that test and reader threads share under its lock. WaitFor
 * and SendUntil both rest on WaitUntil, which sleeps on that lock until the log satisfies a
 * condition. Answers and names on a private bus must be in place before StartWallpaper, while
 * changes to settings or signals come after the log shows the child running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Testing.Bus;
using Tmds.DBus.Protocol;
using Xunit.Abstractions;
using Veltrane.Testing.X11;

namespace Veltrane.App.Tests;

/// <summary><c>veltrane --wallpaper</c> (and once the settings window) as its own process on an X server of the test's own (640 × 480).</summary>
[Collection(OneAtATime.Name)]
public sealed class WallpaperModeTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo _config = Directory.CreateTempSubdirectory("veltrane-wallpaper-mode-");
    /// <summary>
    /// Started before the child, which gets its display name through DISPLAY.
    /// </summary>
    private readonly PrivateXServer _server = PrivateXServer.Start();
    /// <summary>
    /// Filled by the process's reader callbacks while the test thread reads, so it is touched only
    /// under lock (_lines). The same object is the monitor WaitUntil sleeps on.
    /// </summary>
    private readonly List<(TimeSpan At, string Line)> _lines = new();
    /// <summary>
    /// Arrival times, save times and deadlines are all read from this one clock, so they can be
    /// subtracted from each other.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Null until Start runs. It holds one process, and each test starts just one.
    /// </summary>
    private Process? _process;

    /// <summary>
    /// Start points XDG_CONFIG_HOME at _config, so this is the database the child follows. A test
    /// writing here plays the other process.
    /// </summary>
    private string StorePath => Path.Combine(_config.FullName, "veltrane", "preferences.db");

    public void Dispose()
    {
        if (_process is { HasExited: false }) _process.Kill();
        // Kill only asks for the end. The wait makes sure the child is gone before its X server
        // and its folder are taken away.
        _process?.WaitForExit();
        _process?.Dispose();
        _server.Dispose();
        _config.Delete(recursive: true);
    }

    [Requires("Xvfb", "xprop", "xwininfo")]
    public void The_window_is_a_borderless_desktop_below_all_on_every_workspace_out_of_the_task_bar_covering_the_screen()
    {
        // A window that is there first, as the user's would be.
        using var other = new PlainWindow(_server.Display, 10, 10, 100, 100);
        // The id is written as lower-case hex because CheckWindow looks it up as text in
        // xwininfo's list: 2097153 becomes 0x200001.
        CheckWindow(StartWallpaper(), "0x" + other.Id.ToString("x", CultureInfo.InvariantCulture));
    }

    private void CheckWindow(string window, string other)
    {

        var properties = Tool("xprop", "-id", window);
        Assert.Contains("_NET_WM_WINDOW_TYPE(ATOM) = _NET_WM_WINDOW_TYPE_DESKTOP", properties);
        // 4294967295 is 0xFFFFFFFF, the value by which a window asks to be on all desktops.
        Assert.Contains("_NET_WM_DESKTOP(CARDINAL) = 4294967295", properties);
        // The atoms can stand in any order, so the rest of the line is captured and searched for
        // each name. If the property is missing the group is empty and the first check fails.
        var state = Regex.Match(properties, @"_NET_WM_STATE\(ATOM\) = (.*)").Groups[1].Value;
        foreach (var s in new[] { "_NET_WM_STATE_BELOW", "_NET_WM_STATE_STICKY", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER" })
            Assert.Contains(s, state);
        // Decorations flag set, no decorations.
        Assert.Contains("_MOTIF_WM_HINTS(_MOTIF_WM_HINTS) = 0x2, 0x0, 0x0", properties);

        var geometry = Tool("xwininfo", "-id", window);
        Assert.Matches(@"Absolute upper-left X:\s+0\b", geometry);
        Assert.Matches(@"Absolute upper-left Y:\s+0\b", geometry);
        // The \b ends the number, so a width of 6400 would not pass for 640.
        Assert.Matches(@"Width:\s+640\b", geometry);
        Assert.Matches(@"Height:\s+480\b", geometry);
        Assert.Contains("Map State: IsViewable", geometry);

        // The root's children, the topmost first.
        var stack = Tool("xwininfo", "-root", "-children").Split('\n')
            .Select(l => l.Trim().Split(' ')[0]).Where(id => id.StartsWith("0x", StringComparison.Ordinal)).ToList();
        // A larger index lies lower in the stack: with the other window at 0 and the wallpaper at
        // 1 this holds. IndexOf gives -1 for a window not listed, so without the second condition
        // a missing other window would let the wallpaper pass at any place.
        Assert.True(stack.IndexOf(window) > stack.IndexOf(other) && stack.IndexOf(other) >= 0, string.Join(' ', stack));
        Assert.Contains("WALLPAPER SERVICE: isActivity False", Lines());
    }

    [Requires("Xvfb", "xprop", "xwininfo")]
    public void Palette_deformers_frame_rate_and_background_saved_by_another_process_reach_the_running_wallpaper_within_two_seconds()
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
            // Each face gets its own colour, so a mix-up of names would show. topColor is i = 4:
            // red 0.1 × 4 = 0.4, green 0.5, blue 1 - 0.4 = 0.6, the RGBA(0.400, 0.500, 0.600,
            // 1.000) expected below.
            for (var i = 0; i < faces.Length; i++) settings.Save(faces[i], new Color(0.1f * i, 0.5f, 1f - 0.1f * i, 1f));
            settings.Save("deformD1", 4);
            settings.Save("deformD2", 9);
            settings.Save("deformD3", 13);
            settings.Save("Fps", 8);
            settings.Save("BackgroundColor", new Color(0.25f, 0.5f, 0.75f, 1f));
            // Read after the last save and before the store closes, so closing counts against the
            // two seconds.
            saved = _clock.Elapsed;
        }

        // One deadline for the whole list, not two seconds per line: if the first line takes 1.2
        // s, the next has 0.8 s left. A line that has already come still passes after the
        // deadline, since WaitUntil tests its condition before the time.
        var within = saved + TimeSpan.FromSeconds(2);
        foreach (var expected in new[]
        {
            "FOLLOW STORE name:topColor c:RGBA(0.400, 0.500, 0.600, 1.000)",
            "FOLLOW STORE name:deformD1 c:4",
            "FOLLOW STORE name:deformD3 c:13",
            "FOLLOW STORE name:Fps c:8",
            "FOLLOW STORE name:BackgroundColor c:RGBA(0.250, 0.500, 0.750, 1.000)",
        })
            Assert.True(WaitFor(l => l == expected, within - _clock.Elapsed), $"not seen within two seconds: {expected}\n{string.Join('\n', Lines())}");
    }

    [Requires("Xvfb")]
    public void The_settings_window_follows_what_another_process_saves_within_two_seconds()
    {
        // Without --wallpaper the program opens its settings window. The null bus leaves both bus
        // addresses pointing at a path that does not exist.
        Start(null);
        Assert.True(WaitFor(l => l.StartsWith("Keys:", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), $"the settings window did not start: {string.Join('\n', Lines())}");

        TimeSpan saved;
        var quiet = new Log(new CapturingLogSink());
        using (var store = SqlitePreferenceStore.Open(StorePath, quiet))
        {
            var wallpaper = new KeyValueStore(store, quiet);
            wallpaper.Save("bloom", false);
            wallpaper.Save("GraphicQuality", 8);
            saved = _clock.Elapsed;
        }

        foreach (var expected in new[] { "FOLLOW STORE name:bloom c:False", "FOLLOW STORE name:GraphicQuality c:8" })
            Assert.True(WaitFor(l => l == expected, saved + TimeSpan.FromSeconds(2) - _clock.Elapsed), $"not seen within two seconds: {expected}\n{string.Join('\n', Lines())}");
    }

    /// <summary>
    /// The path the bus answers with must be the one the Lock and Unlock signals are sent from, so
    /// both use this constant.
    /// </summary>
    private const string SessionPath = "/org/freedesktop/login1/session/_7";

    // In a process of its own, as a wallpaper runs: the frames are followed through the program's log.
    [Requires(Need.Bus, "Xvfb", "xprop", "xwininfo")]
    public async Task Locked_and_off_stops_the_frames_and_the_unlock_draws_the_next_one_at_once()
    {
        var bus = await PrivateBus.StartAsync();
        await using var _ = bus;
        bus.AnswerSessionPath(SessionPath);
        await bus.OwnAsync("org.freedesktop.login1");
        await bus.OwnAsync("org.freedesktop.ScreenSaver");
        // Started only now, so that its first questions to the bus find both names owned and the
        // session path answered.
        StartWallpaper(bus.Address);
        Assert.True(WaitFor(l => l.StartsWith("Keys:", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), "the wallpaper did not start");

        // Signals sent before the program listens are lost: each is sent again until it is heard.
        Assert.True(SendUntil(() => bus.Signal(SessionPath, "org.freedesktop.login1.Session", "Lock"), "SCREEN STATE LockedAndOn"), string.Join('\n', Lines()));
        // Locked but lit, as a lock screen over the wallpaper is: frames go on.
        Thread.Sleep(300);
        Assert.DoesNotContain(Lines(), l => l.StartsWith("HOST ASLEEP", StringComparison.Ordinal));

        Assert.True(SendUntil(() => bus.ScreenSaverActive(true), "SCREEN STATE LockedAndOff"), string.Join('\n', Lines()));
        // The space after Locked ends the reason, so a longer list of reasons would not match.
        Assert.True(WaitFor(l => l.StartsWith("HOST ASLEEP reasons:Locked ", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), string.Join('\n', Lines()));
        // The frame counter as the host fell asleep, the base for the counts checked below.
        var asleep = Frames(Lines().First(l => l.StartsWith("HOST ASLEEP", StringComparison.Ordinal)));
        // Time in which a host that was not really asleep would draw, and so push the counter past
        // asleep + 1.
        Thread.Sleep(1500);

        // The host would look round by itself only after a minute: only the unlock's own news can wake it this soon.
        var sent = _clock.Elapsed;
        // Sent once each, not through SendUntil: the earlier signals were heard, so the program is
        // listening, and repeats would blur the time being measured.
        bus.ScreenSaverActive(false);
        bus.Signal(SessionPath, "org.freedesktop.login1.Session", "Unlock");
        Assert.True(WaitFor(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), string.Join('\n', Lines()));
        (TimeSpan At, string Line) awake;
        // Takes the time the reader stamped on the line, so a delay in waking the test thread is
        // not counted as the program's.
        lock (_lines) awake = _lines.First(l => l.Line.StartsWith("HOST AWAKE", StringComparison.Ordinal));
        var woken = awake.At - sent;
        output.WriteLine($"unlock to the first frame: {woken.TotalMilliseconds:0} ms");
        Assert.True(woken < TimeSpan.FromSeconds(1), $"the first frame after the unlock came {woken.TotalMilliseconds:0} ms after it");
        // Not one frame while asleep: the first after it is the next one.
        Assert.Equal(asleep + 1, Frames(awake.Line));
        // The saver's news and the unlock come over two buses, in either order.
        Assert.True(WaitFor(l => l == "SCREEN STATE Unlocked", TimeSpan.FromSeconds(5)), string.Join('\n', Lines()));

        // Frames go on after the wake: the next sleep finds more of them.
        Thread.Sleep(500);
        // The log still holds the line from the first sleep, so only a second one proves that this
        // signal was heard.
        Assert.True(SendUntil(() => bus.ScreenSaverActive(true), "SCREEN STATE LockedAndOff", occurrence: 2), string.Join('\n', Lines()));
        Assert.True(WaitUntil(lines => lines.Count(l => l.StartsWith("HOST ASLEEP", StringComparison.Ordinal)) == 2, TimeSpan.FromSeconds(5)), string.Join('\n', Lines()));
        // If the first sleep came at frame 120, the wake drew 121, and this sleep must report at
        // least 124: three or more frames drawn after the wake.
        Assert.True(Frames(Lines().Last(l => l.StartsWith("HOST ASLEEP", StringComparison.Ordinal))) > asleep + 3, string.Join('\n', Lines()));
    }

    [Requires(Need.Bus, "Xvfb", "xprop", "xwininfo")]
    public async Task The_battery_saver_follows_UPower_from_the_start_and_lets_go_on_mains()
    {
        var bus = await PrivateBus.StartAsync();
        await using var _ = bus;
        const string upower = "org.freedesktop.UPower", path = "/org/freedesktop/UPower";
        // Already on battery when the wallpaper starts.
        bus.AnswerProperty(path, upower, "OnBattery", true);
        await bus.OwnAsync(upower);
        StartWallpaper(bus.Address);
        // No signal has been sent yet, so this line can only come from the property read at
        // start-up.
        Assert.True(WaitFor(l => l == "BATTERY SAVER ON : at most 30 fps and render scale 0.60 while on battery", TimeSpan.FromSeconds(30)), string.Join('\n', Lines()));

        Assert.True(SendUntil(() => bus.PropertyChanged(path, upower, "OnBattery", false), "BATTERY SAVER OFF : on mains"), string.Join('\n', Lines()));
        // The start-up line is the first occurrence, so the return to battery must give a second.
        Assert.True(SendUntil(() => bus.PropertyChanged(path, upower, "OnBattery", true), "BATTERY SAVER ON : at most 30 fps and render scale 0.60 while on battery", occurrence: 2), string.Join('\n', Lines()));
    }

    /// <summary>
    /// A line without a counter leaves an empty string, on which Parse throws, so the test fails
    /// instead of counting from zero.
    /// </summary>
    private static long Frames(string line) =>
        long.Parse(Regex.Match(line, @"frames:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Sends up to 50 times with 200 ms to answer each, about ten seconds in all. The program may
    /// therefore hear the same signal more than once. The count covers the whole log, so a caller
    /// expecting a line that was printed before must pass a higher occurrence.
    /// </summary>
    private bool SendUntil(Action send, string line, int occurrence = 1)
    {
        for (var i = 0; i < 50; i++)
        {
            send();
            if (WaitUntil(lines => lines.Count(l => l == line) >= occurrence, TimeSpan.FromMilliseconds(200))) return true;
        }
        return false;
    }

    /// <summary>Starts the wallpaper (on <paramref name="bus"/> for both its buses, when given) and returns its window id once the window is placed.</summary>
    private string StartWallpaper(string? bus = null)
    {
        Start(bus, "--wallpaper");
        Assert.True(WaitFor(l => l.StartsWith("WALLPAPER WINDOW 0x", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), $"no window: {string.Join('\n', Lines())}");
        // The id is the third word, kept as the program printed it, since CheckWindow compares it
        // as text with xwininfo's output.
        return Lines().First(l => l.StartsWith("WALLPAPER WINDOW 0x", StringComparison.Ordinal)).Split(' ')[2];
    }

    private void Start(string? bus, params string[] arguments)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "veltrane")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        // Every log line on the terminal, where the test reads them.
        start.ArgumentList.Add("--verbose");
        start.Environment["DISPLAY"] = _server.Display;
        start.Environment["XDG_CONFIG_HOME"] = _config.FullName;
        start.Environment["XDG_STATE_HOME"] = _config.FullName;
        // Never the session's own runtime folder, where a wallpaper of the user's would answer instead.
        start.Environment["XDG_RUNTIME_DIR"] = _config.FullName;
        // Never the machine's own buses: their lock state is not the test's.
        start.Environment["DBUS_SYSTEM_BUS_ADDRESS"] = bus ?? "unix:path=/nonexistent";
        // Both variables get the same address, so one private bus can stand for system and session
        // services alike.
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus ?? "unix:path=/nonexistent";
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data is null) return;
            lock (_lines)
            {
                // Stamped inside the lock, so the list stays in order of time.
                _lines.Add((_clock.Elapsed, e.Data));
                // Wakes WaitUntil to test its condition against the new line.
                Monitor.PulseAll(_lines);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // The prefix keeps error output from matching conditions that look at the start of a
            // line.
            lock (_lines) _lines.Add((_clock.Elapsed, "stderr: " + e.Data));
        };
        // Reading begins after both handlers are attached, so no line is missed, and it keeps the
        // pipes drained: a full one would block the child.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private string[] Lines()
    {
        // A copy made under the lock, so callers can search it while new lines arrive.
        lock (_lines) return _lines.Select(l => l.Line).ToArray();
    }

    /// <summary>
    /// Looks through the whole log, so a line that came before the call counts at once.
    /// </summary>
    private bool WaitFor(Func<string, bool> line, TimeSpan timeout) => WaitUntil(lines => lines.Any(line), timeout);

    /// <summary>
    /// The condition runs with the lock held, over the lines so far, and again after each wake.
    /// Monitor.Wait gives the lock up while it sleeps, which lets the readers add lines.
    /// </summary>
    private bool WaitUntil(Func<IEnumerable<string>, bool> condition, TimeSpan timeout)
    {
        var until = _clock.Elapsed + timeout;
        lock (_lines)
        {
            while (!condition(_lines.Select(l => l.Line)))
            {
                // Worked out anew on each turn, so wakes by unrelated lines do not extend the
                // timeout.
                var left = until - _clock.Elapsed;
                // Must come before the wait: Monitor.Wait throws on a negative time, and takes -1
                // ms as no limit. A child that has exited ends the wait early.
                if (left <= TimeSpan.Zero || _process is { HasExited: true }) return false;
                Monitor.Wait(_lines, left);
            }
            return true;
        }
    }







    private string Tool(string name, params string[] args) => XTools.Run(_server.Display, name, args);
}
