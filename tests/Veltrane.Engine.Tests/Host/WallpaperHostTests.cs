/*
 * Checks that reports made on a host thread change the bridge's state at once but raise their
 * events later, on the main thread, when the next frame is stepped. The bridge belongs to a
 * platform and is reached through HostServices, so the host, the tests and the reporting thread
 * share one instance.
 */
using Veltrane.Engine.Host;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Host;

public sealed class WallpaperHostTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Looked up anew at each use, which works only while a platform keeps yielding the same
    /// bridge.
    /// </summary>
    private WallpaperHost Bridge => HostServices.Of(_host.Platform).WallpaperHost;

    [Fact]
    public void Events_reported_on_another_thread_are_raised_on_the_main_thread_in_order_at_the_next_frame()
    {
        _host.Load();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        void Record(string what)
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            seen.Add(what);
        }
        Bridge.screenStatusChanged += s => Record("screen " + s);
        Bridge.activityChanged += a => Record("activity " + a);
        Bridge.previewChanged += p => Record("preview " + p);
        Bridge.darkModeChanged += d => Record("dark " + d);

        var flagSeenOnHostThread = false;
        var hostThread = new Thread(() =>
        {
            Bridge.ReportScreenStatus(ScreenState.LockedAndOff);
            Bridge.ReportActivity(true);
            flagSeenOnHostThread = Bridge.inSettingsActivity;
            Bridge.ReportPreview(true);
            Bridge.ReportDarkMode(true);
        });
        hostThread.Start();
        // After Join the four reports are complete and the captured flag is visible to this
        // thread.
        hostThread.Join();

        Assert.True(flagSeenOnHostThread);
        // Nothing may be raised before Step, although the state already reads as changed.
        Assert.Empty(seen);
        _host.Step();
        Assert.Equal(new[] { "screen LockedAndOff", "activity True", "preview True", "dark True" }, seen);
        Assert.Equal(ScreenState.LockedAndOff, Bridge.ScreenStatus);
        Assert.True(Bridge.InPreview);
    }

    [Fact]
    public void One_bridge_per_platform()
    {
        using var other = new HeadlessHost();

        Assert.Same(Bridge, HostServices.Of(_host.Platform).WallpaperHost);
        Assert.NotSame(Bridge, HostServices.Of(other.Platform).WallpaperHost);
    }
}
