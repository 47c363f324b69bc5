using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Veltrane.Testing.Bus;
using Veltrane.Testing.X11;
using Xunit.Abstractions;

namespace Veltrane.App.Tests;

/// <summary><c>veltrane --stop</c>, <c>--pause</c>, <c>--resume</c> and a second <c>--wallpaper</c> against a running wallpaper process.</summary>
[Collection(OneAtATime.Name)]
public sealed class WallpaperControlTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo _config = Directory.CreateTempSubdirectory("veltrane-control-config-");
    private readonly DirectoryInfo _runtime = Directory.CreateTempSubdirectory("veltrane-control-runtime-");
    private readonly PrivateXServer _server = PrivateXServer.Start();
    /// <summary>
    /// Wallpapers started by a test, kept so that Dispose can end them even when an assertion
    /// failed halfway.
    /// </summary>
    private readonly List<IDisposable> _started = new();

    public void Dispose()
    {
        // The processes go first, since they use the server and both folders; the folders are
        // deleted last.
        foreach (var s in _started) s.Dispose();
        _server.Dispose();
        _config.Delete(recursive: true);
        _runtime.Delete(recursive: true);
    }

    /// <summary>
    /// With no bus address given, the command has to travel through the socket; the bus tests pass
    /// the address of their private bus.
    /// </summary>
    private WallpaperProcess.Session Session(string? bus = null) => new(_server.Display, _config.FullName, _runtime.FullName, bus);

    private WallpaperProcess StartWallpaper(WallpaperProcess.Session session)
    {
        var wallpaper = WallpaperProcess.Start(session, "--wallpaper");
        // Listed before the check below, so that a wallpaper which fails to start is disposed of
        // too.
        _started.Add(wallpaper);
        Assert.True(wallpaper.WaitStarted(), "the wallpaper did not start:\n" + wallpaper.Transcript);
        return wallpaper;
    }

    [Requires("Xvfb", "xprop", "xwininfo")]
    public void Stop_through_the_socket_ends_the_wallpaper_within_a_second_and_a_second_stop_finds_none() =>
        StopEndsIt(Session());

    [Requires(Need.Bus, "Xvfb", "xprop", "xwininfo")]
    public async Task Stop_over_the_session_bus_ends_the_wallpaper_within_a_second_and_a_second_stop_finds_none()
    {
        var bus = await PrivateBus.StartAsync();
        await using var _ = bus;
        // No runtime folder at all: only the bus can carry the command.
        _runtime.Delete();
        StopEndsIt(Session(bus.Address));
        // Dispose deletes this folder and would throw if it were missing, so it is put back.
        Directory.CreateDirectory(_runtime.FullName);
    }

    /// <summary>
    /// Shared by the socket and the bus test; the session passed in decides which way the command
    /// goes.
    /// </summary>
    private void StopEndsIt(WallpaperProcess.Session session)
    {
        var wallpaper = StartWallpaper(session);
        var (code, said, error) = WallpaperProcess.Run(session, "--stop");
        // The clock starts once --stop has returned, so the time the command itself took is not
        // counted.
        var clock = Stopwatch.StartNew();
        Assert.True(code == 0, $"exit {code}: {error}\n{wallpaper.Transcript}");
        // The reply names the process it stopped, which shows that the command reached this
        // wallpaper and not another.
        Assert.Contains($"process {wallpaper.Id.ToString(CultureInfo.InvariantCulture)}", said);
        Assert.True(wallpaper.Process.WaitForExit(1000), "still running a second after --stop:\n" + wallpaper.Transcript);
        output.WriteLine($"gone {clock.ElapsedMilliseconds} ms after --stop returned");
        Assert.Equal(0, wallpaper.Process.ExitCode);

        // The same session is asked again: with the wallpaper gone, the command must report that
        // with an exit code of its own.
        var none = WallpaperProcess.Run(session, "--stop");
        Assert.Equal(ControlCommand.NoneRuns, none.Code);
        Assert.StartsWith("veltrane: no wallpaper runs in this session", none.Error);
    }

    [Requires("Xvfb", "xprop", "xwininfo")]
    public void Pause_stops_the_frames_and_the_CPU_and_resume_draws_the_next_frame_at_once()
    {
        var session = Session();
        var wallpaper = StartWallpaper(session);
        // Past the runtime's start-up work (its compiler's second pass runs on a thread of its own for a while).
        Thread.Sleep(2000);
        Assert.Equal(0, WallpaperProcess.Run(session, "--pause").Code);
        // The space after Paused is part of the match, so a line with anything joined directly to
        // that word does not count.
        Assert.True(wallpaper.WaitFor(l => l.StartsWith("HOST ASLEEP reasons:Paused ", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), wallpaper.Transcript);
        // The frame count at falling asleep is kept for the end of the test: if it is 120, the
        // HOST AWAKE line must say 121.
        var asleep = Frames(wallpaper.Lines().First(l => l.StartsWith("HOST ASLEEP", StringComparison.Ordinal)));
        // Half a second to settle, so that work done while falling asleep stays out of the
        // measurement.
        Thread.Sleep(500);

        var before = wallpaper.CpuTime;
        Thread.Sleep(3000);
        var paused = wallpaper.CpuTime - before;
        // The share is CPU seconds over the three seconds waited: 30 ms, the limit below, is 0.03
        // / 3 = 1 % of a core.
        output.WriteLine($"CPU while paused: {paused.TotalMilliseconds:0} ms over 3 s ({paused.TotalSeconds / 3 * 100:0.00} % of a core)");
        // Ticks of 10 ms: at most one in three seconds, against hundreds while it draws.
        Assert.True(paused <= TimeSpan.FromMilliseconds(30), $"{paused.TotalMilliseconds:0} ms of CPU in 3 s paused");

        var (code, said, _) = WallpaperProcess.Run(session, "--resume");
        Assert.Equal(0, code);
        Assert.Contains("plays again", said);
        Assert.True(wallpaper.WaitFor(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal), TimeSpan.FromSeconds(2)), wallpaper.Transcript);
        // Not a frame while paused: the first after it is the next one.
        Assert.Equal(asleep + 1, Frames(wallpaper.Lines().First(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal))));
    }

    [Requires("Xvfb", "xprop", "xwininfo")]
    public void A_second_wallpaper_says_the_first_runs_exits_0_and_leaves_it_alone()
    {
        // Both processes get this one session, which is how the second comes to find the first.
        var session = Session();
        var first = StartWallpaper(session);
        var (code, said, error) = WallpaperProcess.Run(session, "--wallpaper");
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Contains($"The wallpaper runs already in this session (process {first.Id.ToString(CultureInfo.InvariantCulture)})", said);
        // It opened nothing: no store, no window.
        Assert.DoesNotContain("WALLPAPER WINDOW", said);
        Assert.DoesNotContain("Preferences:", said);

        Assert.False(first.Process.HasExited, first.Transcript);
        // The first still holds the session: it takes the next command.
        var paused = WallpaperProcess.Run(session, "--pause");
        // The reply must carry the first process's number: the second run has not taken over the
        // session.
        Assert.Contains($"process {first.Id.ToString(CultureInfo.InvariantCulture)}", paused.Output);
        Assert.True(first.WaitFor(l => l.StartsWith("HOST ASLEEP reasons:Paused ", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), first.Transcript);
    }

    [Requires(Need.Bus, "Xvfb", "xprop", "xwininfo")]
    public async Task The_tray_icon_of_the_running_wallpaper_pauses_resumes_and_stops_it_from_a_panel()
    {
        var bus = await PrivateBus.StartAsync();
        await using var _ = bus;
        var panel = StandInPanel.On(bus);
        // The panel is on the bus before the wallpaper starts, so the icon has a panel to appear
        // in.
        await panel.ComeAsync();
        var wallpaper = StartWallpaper(Session(bus.Address));
        var item = await panel.FirstItemAsync();
        // The item's name holds the process number, which ties the icon to this wallpaper.
        Assert.Contains(wallpaper.Id.ToString(CultureInfo.InvariantCulture), item);

        await panel.ClickAsync(item, "Pause");
        Assert.True(wallpaper.WaitFor(l => l.StartsWith("HOST ASLEEP reasons:Paused ", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), wallpaper.Transcript);
        // The menu follows: the same item now resumes.
        Assert.True(await Eventually(async () => (await panel.MenuAsync(item)).Any(i => i.Label == "Resume")), wallpaper.Transcript);
        // The click goes by label, so it can work only once the menu offers Resume, which the wait
        // above makes sure of.
        await panel.ClickAsync(item, "Resume");
        Assert.True(wallpaper.WaitFor(l => l.StartsWith("HOST AWAKE", StringComparison.Ordinal), TimeSpan.FromSeconds(5)), wallpaper.Transcript);

        await panel.ClickAsync(item, "Stop");
        Assert.True(wallpaper.Process.WaitForExit(5000), wallpaper.Transcript);
        // Stopping from the menu must be an orderly end with code 0, as with --stop.
        Assert.Equal(0, wallpaper.Process.ExitCode);
    }

    /// <summary>
    /// Polls until the condition holds, for up to 100 tries with 50 ms after each, so about five
    /// seconds plus the time the checks take. The first check comes before any wait, so a condition
    /// that already holds costs no delay.
    /// </summary>
    private static async Task<bool> Eventually(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 100; i++)
        {
            if (await condition()) return true;
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>
    /// Takes the number after "frames:" in a log line, so "frames:120" gives 120. A line without it
    /// leaves an empty group, and the parse throws, which fails the test.
    /// </summary>
    private static long Frames(string line) =>
        long.Parse(Regex.Match(line, @"frames:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
}
