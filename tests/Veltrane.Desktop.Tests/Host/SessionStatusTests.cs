/*
 * Tests how SessionStatusMonitor turns D-Bus signals, power supply files and the X display's power
 * state into the screen, dark mode and battery state of a WallpaperHost. The Monitor helper wires
 * a host and a monitor to a shared event list; a test then starts the monitor, sends signals over
 * a private bus and calls WaitFor, which drains the dispatcher until the expected event appears.
 * Cases without a bus check the defaults and the log lines that explain them. The rules for power
 * supplies, screen state and DPMS levels are also tested directly as plain functions.
 */
using Tmds.DBus.Protocol;
using Veltrane.Desktop.Host;
using Veltrane.Desktop.X11;
using Veltrane.Testing.X11;
using Veltrane.Testing.Bus;
using Veltrane.Engine.Host;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Timing;
using Xunit.Abstractions;

namespace Veltrane.Desktop.Tests.Host;

public sealed class SessionStatusTests(ITestOutputHelper output)
{
    /// <summary>
    /// The monitor and the signals sent by the tests must name the same session path, or a lock
    /// would be meant for another session.
    /// </summary>
    private const string SessionPath = "/org/freedesktop/login1/session/_3";

    private readonly MainThreadDispatcher _dispatcher = new();
    private readonly CapturingLogSink _lines = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// Handlers are attached before the monitor exists, so even an event raised at its start would
    /// be recorded. Both buses get the same address, and a null LoginSessionPath makes the monitor
    /// ask the login manager for the path. The caller starts and disposes the monitor.
    /// </summary>
    private (WallpaperHost Host, SessionStatusMonitor Monitor) Monitor(string address, string powerFolder, bool askSessionPath = false, bool watchDpms = false, string? x11Display = null)
    {
        var host = new WallpaperHost(_dispatcher);
        host.screenStatusChanged += s => _events.Add("screen " + s);
        host.darkModeChanged += d => _events.Add("dark " + d);
        host.batteryChanged += b => _events.Add("battery " + b);
        var monitor = new SessionStatusMonitor(host, _dispatcher, new Log(_lines), new SessionStatusOptions
        {
            SystemBusAddress = address,
            SessionBusAddress = address,
            LoginSessionPath = askSessionPath ? null : SessionPath,
            PowerSupplyFolder = powerFolder,
            WatchDpms = watchDpms,
            X11Display = x11Display,
        });
        return (host, monitor);
    }

    /// <summary>
    /// Index in _events just past the last event waited for. It is needed because the same text can
    /// occur several times, and an earlier occurrence must not satisfy a later wait.
    /// </summary>
    private int _seen;

    /// <summary>
    /// Drains the main-thread queue until the wanted event has been handled after the last one waited for
    /// (at most 10 s). The monitor hears the system and the session bus on two connections, whose signals
    /// may be handled in either order, so each step waits for its own event before the next signal goes.
    /// </summary>
    private async Task WaitFor(string wanted)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        int at;
        // The event handlers run inside Drain, so the list grows only between two searches. _seen
        // may equal the count, which IndexOf accepts and answers with -1.
        while ((at = _events.IndexOf(wanted, _seen)) < 0 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(5);
            _dispatcher.Drain();
        }
        if (at < 0)
            foreach (var l in _lines.Lines) output.WriteLine(l);
        Assert.True(at >= 0, $"\"{wanted}\" was not heard after [{string.Join(", ", _events.Take(_seen))}]; heard since: [{string.Join(", ", _events.Skip(_seen))}]");
        // With LockedAndOn at 0 and LockedAndOff at 1, _seen is 2 after the second wait, so the
        // next wait for LockedAndOn needs a new entry. Events skipped on the way are not reported
        // here; the tests compare the full list at the end for that.
        _seen = at + 1;
    }

    [Requires(Need.Bus)]
    public async Task Lock_unlock_saver_battery_and_colour_scheme_signals_reach_the_host_as_its_events()
    {
        var bus = await PrivateBus.StartAsync();
        await using var _ = bus;
        // The session's path is asked of the login manager, as a real session's would be.
        bus.AnswerSessionPath(SessionPath);
        var (host, monitor) = Monitor(bus.Address, "/nonexistent", askSessionPath: true);
        // Declared after the bus and so disposed before it: the monitor goes away while the daemon
        // is still running.
        using var __ = monitor;
        // Owned first, so the monitor knows each name's owner before any signal comes.
        foreach (var name in new[] { SessionStatusMonitor.Login, SessionStatusMonitor.UPower, SessionStatusMonitor.ScreenSaver, SessionStatusMonitor.Portal })
            await bus.OwnAsync(name);
        await monitor.StartAsync();

        bus.Signal(SessionPath, SessionStatusMonitor.LoginSession, "Lock");
        await WaitFor("screen LockedAndOn");
        // The lock is still in force, so the saver moves the state to LockedAndOff, and its end
        // must bring back LockedAndOn and not Unlocked.
        bus.ScreenSaverActive(true);
        await WaitFor("screen LockedAndOff");
        bus.ScreenSaverActive(false);
        await WaitFor("screen LockedAndOn");
        bus.Signal(SessionPath, SessionStatusMonitor.LoginSession, "Unlock");
        await WaitFor("screen Unlocked");
        bus.PropertyChanged(SessionStatusMonitor.UPowerPath, SessionStatusMonitor.UPower, "OnBattery", true);
        await WaitFor("battery True");
        // A lock can also arrive as the session's LockedHint property and must have the same
        // effect as the Lock signal.
        bus.PropertyChanged(SessionPath, SessionStatusMonitor.LoginSession, "LockedHint", true);
        await WaitFor("screen LockedAndOn");
        // The body must follow the signature "ssv": two strings, namespace and key, then a
        // variant. The value 1 is the one that has to give dark mode.
        bus.Signal(SessionStatusMonitor.PortalPath, SessionStatusMonitor.PortalSettings, "SettingChanged", "ssv", (ref MessageWriter w) =>
        {
            w.WriteString("org.freedesktop.appearance");
            w.WriteString("color-scheme");
            w.WriteVariantUInt32(1);
        });
        await WaitFor("dark True");

        // The exact list also shows that no step raised an extra or repeated event, which the
        // single waits would have passed over.
        Assert.Equal(new[] { "screen LockedAndOn", "screen LockedAndOff", "screen LockedAndOn", "screen Unlocked", "battery True", "screen LockedAndOn", "dark True" }, _events);
        Assert.Equal(ScreenState.LockedAndOn, host.ScreenStatus);
        Assert.True(monitor.OnBattery);
    }

    [Requires(Need.Bus)]
    public async Task A_signal_from_a_connection_that_does_not_own_the_name_is_ignored()
    {
        var bus = await PrivateBus.StartAsync();
        await using var _ = bus;
        var (_, monitor) = Monitor(bus.Address, "/nonexistent");
        using var __ = monitor;
        await monitor.StartAsync();

        // The test's connection does not own the login manager's name: its lock does not count.
        bus.Signal(SessionPath, SessionStatusMonitor.LoginSession, "Lock");
        // A screen saver that starts after the wallpaper is believed from then on.
        await bus.OwnAsync(SessionStatusMonitor.ScreenSaver);
        bus.ScreenSaverActive(true);

        await WaitFor("screen LockedAndOff");
        // Signals on one connection are handled in order: once a later one on the system bus is seen,
        // the lock before it was dropped.
        await bus.OwnAsync(SessionStatusMonitor.UPower);
        bus.PropertyChanged(SessionStatusMonitor.UPowerPath, SessionStatusMonitor.UPower, "OnBattery", true);
        await WaitFor("battery True");
        // Had the foreign lock been believed, a "screen LockedAndOn" entry would stand before
        // these two.
        Assert.Equal(new[] { "screen LockedAndOff", "battery True" }, _events);
    }

    [Fact]
    public async Task Without_a_bus_the_screen_is_unlocked_the_desktop_light_and_the_absence_logged_once()
    {
        var power = Directory.CreateTempSubdirectory("veltrane-power-").FullName;
        try
        {
            var (host, monitor) = Monitor("unix:path=/nonexistent/bus", power);
            using var _ = monitor;

            await monitor.StartAsync();
            // Anything the monitor queued while starting would run here, so the empty event list
            // below means that nothing was raised and not that it is still waiting.
            _dispatcher.Drain();

            Assert.Equal(ScreenState.Unlocked, host.ScreenStatus);
            Assert.False(host.DarkMode);
            Assert.False(monitor.OnBattery);
            Assert.Empty(_events);
            // Expects one line per bus, the system bus first. The filter keeps lines containing "
            // bus (", so a repeated message would make the sequences differ.
            Assert.Equal(new[] { "system", "session" }.Select(which => $"SESSION STATUS : no {which} bus (no socket at /nonexistent/bus); the screen counts as unlocked and the desktop as light"),
                _lines.Lines.Where(l => l.Contains(" bus (", StringComparison.Ordinal)));
            Assert.Empty(_lines.LinesAt(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(power, true);
        }
    }

    [Requires(Need.Bus)]
    public async Task A_bus_without_UPower_says_so_once_and_reads_the_power_supplies()
    {
        var bus = await PrivateBus.StartAsync();
        await using var _ = bus;
        var (_, monitor) = Monitor(bus.Address, "/nonexistent");
        using var __ = monitor;

        await monitor.StartAsync();
        _dispatcher.Drain();

        // The filter takes all lines that mention UPower, so a second message about it would fail
        // the comparison.
        Assert.Equal(new[] { "SESSION STATUS : no UPower on the system bus; the battery is read from /nonexistent" },
            _lines.Lines.Where(l => l.Contains("UPower", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Supplies are separated by "|", each as name:type:status:flag, where the flag is "present"
    /// for a battery and "online" for mains. A battery with unknown status counts as in use when
    /// the mains are offline. A battery that is not present is ignored even if it says Discharging,
    /// and without any battery the answer is false.
    /// </summary>
    [Theory]
    [InlineData("BAT0:Battery:Discharging:1", true)]
    [InlineData("BAT0:Battery:Charging:1|AC:Mains::1", false)]
    [InlineData("BAT0:Battery:Unknown:1|AC:Mains::0", true)]
    [InlineData("BAT0:Battery:Discharging:0|AC:Mains::1", false)]
    [InlineData("AC:Mains::0", false)]
    [InlineData("", false)]
    public void Without_UPower_the_battery_state_comes_from_the_power_supplies(string supplies, bool onBattery)
    {
        var folder = Directory.CreateTempSubdirectory("veltrane-power-").FullName;
        try
        {
            // The empty case must give no entries at all: a plain split would return one empty
            // string, and f[1] would then be out of range.
            foreach (var supply in supplies.Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                var f = supply.Split(':');
                var dir = Directory.CreateDirectory(Path.Combine(folder, f[0])).FullName;
                File.WriteAllText(Path.Combine(dir, "type"), f[1] + "\n");
                // An empty status field writes no file, so the mains entries have no status to
                // read.
                if (f[2].Length > 0) File.WriteAllText(Path.Combine(dir, "status"), f[2] + "\n");
                File.WriteAllText(Path.Combine(dir, f[1] == "Battery" ? "present" : "online"), f[3] + "\n");
            }

            Assert.Equal(onBattery, PowerSupplies.OnBattery(folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// A running saver or a dark monitor gives LockedAndOff whether or not the session is locked.
    /// The lock decides only when both are false.
    /// </summary>
    [Theory]
    // locked, screen saver, monitor dark
    [InlineData(false, false, false, ScreenState.Unlocked)]
    [InlineData(true, false, false, ScreenState.LockedAndOn)]
    [InlineData(true, true, false, ScreenState.LockedAndOff)]
    [InlineData(false, true, false, ScreenState.LockedAndOff)]
    [InlineData(true, false, true, ScreenState.LockedAndOff)]
    [InlineData(false, false, true, ScreenState.LockedAndOff)]
    [InlineData(true, true, true, ScreenState.LockedAndOff)]
    public void Lock_screen_saver_and_a_dark_monitor_make_the_screen_state(bool locked, bool saver, bool dark, ScreenState state) =>
        Assert.Equal(state, ScreenStateRule.From(locked, saver, dark));

    /// <summary>
    /// Levels 1 to 3 count as dark while DPMS is enabled. When it is disabled the level says
    /// nothing, so even 3 leaves the monitor counted as on.
    /// </summary>
    [Theory]
    // DPMS power level (on, standby, suspend, off) and whether DPMS is enabled
    [InlineData(0, true, false)]
    [InlineData(1, true, true)]
    [InlineData(2, true, true)]
    [InlineData(3, true, true)]
    [InlineData(3, false, false)]
    public void Every_DPMS_power_saving_level_is_a_dark_monitor(ushort level, bool enabled, bool dark) =>
        Assert.Equal(dark, DpmsWatch.IsOff(level, enabled));

    [Requires("Xvfb")]
    public async Task An_X_server_without_DPMS_is_said_once_and_leaves_the_screen_as_the_session_says()
    {
        // A server with its DPMS extension turned off: the monitor then counts as on.
        using var server = PrivateXServer.Start("-extension", "DPMS");
        // The bus address leads nowhere, so no session signal can change the screen state and only
        // the DPMS watch is left to do so.
        var (host, monitor) = Monitor("unix:path=/nonexistent/bus", "/nonexistent", watchDpms: true, x11Display: server.Display);
        using var _ = monitor;
        await monitor.StartAsync();
        _dispatcher.Drain();

        foreach (var l in _lines.Lines) output.WriteLine(l);
        Assert.Equal(ScreenState.Unlocked, host.ScreenStatus);
        // Said once, with its reason: no DPMS here, or a display that turned this connection away just now.
        Assert.Single(_lines.Lines, l => l.StartsWith("SESSION STATUS : no DPMS (", StringComparison.Ordinal)
            && l.EndsWith("); the monitor counts as on", StringComparison.Ordinal));
        // A missing extension must not be reported to the host as a change, not even as one to the
        // state it already has.
        Assert.Empty(_events);
    }
}
