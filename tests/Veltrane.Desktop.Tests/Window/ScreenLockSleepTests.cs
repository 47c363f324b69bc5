/*
 * Plays a screen lock and unlock over a private message bus while the host loop runs, and checks
 * when frames stop and resume. The test's own thread is held by Run until Quit or the time limit,
 * so a second thread plays the user: it sends the signals, reads the frame counter and leaves its
 * findings in locals that are asserted after Join. SessionStatusMonitor turns the signals into
 * state on the wallpaper host, which the window's host follows.
 */
using Tmds.DBus.Protocol;
using Veltrane.Desktop.Host;
using Veltrane.Desktop.Tests.Host;
using Veltrane.Desktop.Window;
using Veltrane.Engine.Host;
using Veltrane.Engine.Scenes;
using Xunit.Abstractions;

namespace Veltrane.Desktop.Tests.Window;

/// <summary>The session's screen locked and off puts the window to sleep; unlocking wakes it at once.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenLockSleepTests(WindowFixture window, ITestOutputHelper output)
{
    private const string SessionPath = "/org/freedesktop/login1/session/_3";
    private const string SaverPath = "/org/freedesktop/ScreenSaver";

    /// <summary>
    /// Adds one per update. The loop's thread writes while the user thread reads, hence Interlocked
    /// on both sides.
    /// </summary>
    private sealed class FrameCounter : Component
    {
        private long _frames;

        public long Frames => Interlocked.Read(ref _frames);

        protected override void OnUpdate() => Interlocked.Increment(ref _frames);
    }

    /// <summary>
    /// Polls until the count passes beyond, or until 250 waits of 20 ms, about 5 seconds, have gone
    /// by. It returns the latest count in either case and does not throw on a timeout, so the
    /// caller has to compare the result.
    /// </summary>
    private static long WaitFor(Func<long> frames, long beyond)
    {
        for (var i = 0; i < 250 && frames() <= beyond; i++) Thread.Sleep(20);
        return frames();
    }

    private static void Saver(PrivateBus bus, bool active) =>
        bus.Signal(SaverPath, SessionStatusMonitor.ScreenSaver, "ActiveChanged", "b", (ref MessageWriter w) => w.WriteBool(active));

    // Shown, as a wallpaper is, so the window itself is seen and only the lock stops it.
    [XdotoolFact]
    public void Locked_and_off_stops_the_frames_and_the_unlock_wakes_the_window_without_waiting_to_look_round()
    {
        var (bus, whyNot) = PrivateBus.StartAsync().GetAwaiter().GetResult();
        if (bus is null)
        {
            output.WriteLine(whyNot);
            return;
        }
        try
        {
            using var shown = Xdotool.Shown(window.Window);
            var scene = new TestScene(window);
            var counter = scene.Scene.CreateObject("Counter").AddComponent(new FrameCounter());
            var wallpaperHost = HostServices.Of(scene.Platform).WallpaperHost;
            window.Host.FollowScreen(wallpaperHost);
            // Both addresses lead to the private bus, so the machine's own session does not
            // disturb the run, and the power supply folder is a path that should not exist.
            using var monitor = new SessionStatusMonitor(wallpaperHost, scene.Platform.Dispatcher, scene.Platform.Log, new SessionStatusOptions
            {
                SystemBusAddress = bus.Address,
                SessionBusAddress = bus.Address,
                LoginSessionPath = SessionPath,
                PowerSupplyFolder = "/nonexistent",
            });
            // The names are owned before the monitor starts, so both services are already present
            // on the bus when it connects.
            foreach (var name in new[] { SessionStatusMonitor.Login, SessionStatusMonitor.ScreenSaver })
                bus.OwnAsync(name).GetAwaiter().GetResult();
            monitor.StartAsync().GetAwaiter().GetResult();
            scene.Loaded();

            long asleep = 0, later = 0, lockedOnFrames = 0, woken = 0;
            PauseReasons whileAsleep = default;
            Exception? failed = null;
            var user = new Thread(() =>
            {
                try
                {
                    var start = WaitFor(() => counter.Frames, 3);
                    // Locked but still lit (the lock screen shows): frames go on.
                    bus.Signal(SessionPath, SessionStatusMonitor.LoginSession, "Lock");
                    Thread.Sleep(300);
                    // The second argument is read once, at the call, so this waits for at least
                    // one frame more than had been counted 300 ms after the lock.
                    lockedOnFrames = WaitFor(() => counter.Frames, counter.Frames);
                    Saver(bus, true);
                    // The signals arrive asynchronously, so the pause itself is waited for, up to
                    // about 5 seconds, before the frames are compared.
                    for (var i = 0; i < 250 && (window.Host.PauseReasons & PauseReasons.Locked) == 0; i++) Thread.Sleep(20);
                    // A frame already under way may finish.
                    Thread.Sleep(200);
                    asleep = counter.Frames;
                    // At the target of 20 frames a second, this second would add about 20 frames
                    // if the window were still awake.
                    Thread.Sleep(1000);
                    later = counter.Frames;
                    whileAsleep = window.Host.PauseReasons;
                    Saver(bus, false);
                    bus.Signal(SessionPath, SessionStatusMonitor.LoginSession, "Unlock");
                    woken = WaitFor(() => counter.Frames, later);
                }
                catch (Exception e)
                {
                    // An exception escaping this thread would end the process. It is kept and
                    // reported after Join, on the test's own thread.
                    failed = e;
                }
                finally
                {
                    // Posted after a failure too, so that Run returns instead of lasting its full
                    // 30 seconds.
                    scene.Platform.Dispatcher.Post(() => scene.Platform.Application.Quit());
                }
            });
            user.Start();
            // The host looks round by itself only after a minute: only the posted unlock can wake it in time.
            window.Host.Run(scene.Loop, new DesktopHostOptions { TargetFrameRate = 20, MaxSeconds = 30, QuitOnEscape = false, UnseenWaitMilliseconds = 60_000 });
            user.Join();
            if (failed is not null) throw new Xunit.Sdk.XunitException($"while driving the session: {failed}");

            Assert.True(lockedOnFrames > 3, "the locked, lit screen stopped the frames");
            // Equality and not a flag test: the lock must be the sole reason for the pause, so a
            // window paused for another cause as well fails here.
            Assert.Equal(PauseReasons.Locked, whileAsleep);
            Assert.Equal(asleep, later);
            Assert.True(woken > later, "no frame was drawn after the unlock");
            Assert.Equal(PauseReasons.None, window.Host.PauseReasons);
        }
        finally
        {
            // The window is shared: a failed run must not leave it asleep for the next test.
            window.Host.SetPauseReason(PauseReasons.Locked, false);
            bus.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
