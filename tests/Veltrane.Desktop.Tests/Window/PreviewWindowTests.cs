/*
 * Runs PreviewWindow against a headless host and a recording frame, to check what opening and
 * closing the preview does to the window's placement and to the host's events. A test calls
 * showSystemPreview or closePreview on the host, lets Step process the request, then compares the
 * frame and the event list. xUnit makes a new instance for each test, so the list and the counters
 * start empty.
 */
using Veltrane.Desktop.Window;
using Veltrane.Engine.Host;
using Veltrane.Engine.Scenes;

namespace Veltrane.Desktop.Tests.Window;

/// <summary>The preview's host side headless: a window frame that records what was done to it.</summary>
public sealed class PreviewWindowTests
{
    private readonly HeadlessHost _scene = new();
    private readonly FakeFrame _frame = new();
    private readonly List<string> _events = new();
    private readonly PreviewWindow _preview;

    public PreviewWindowTests()
    {
        // The recorders subscribe before PreviewWindow is built, so _events would also hold
        // anything raised while it is being set up.
        _scene.Load();
        Host.previewChanged += p => _events.Add("preview " + p);
        Host.activityChanged += a => _events.Add("activity " + a);
        _preview = new PreviewWindow(Host, _frame, _scene.Platform.Log);
    }

    private WallpaperHost Host => HostServices.Of(_scene.Platform).WallpaperHost;

    [Fact]
    public void The_preview_covers_the_monitor_and_closing_it_puts_the_window_back_and_the_settings_in_front()
    {
        var settings = new WindowPlacement(40, 30, 540, 1170, Decorated: true);
        // Set through the property and not through Restore, so the counters stay at 0.
        _frame.Placement = settings;

        Host.showSystemPreview();
        _scene.Step();
        Assert.True(_preview.IsOpen);
        Assert.Equal(FakeFrame.Monitor, _frame.Placement);
        Assert.Equal(new[] { "preview True" }, _events);
        Assert.True(Host.InPreview);

        // Asked again while open (a second click reaching the settings' button): nothing changes.
        Host.showSystemPreview();
        Host.closePreview();
        _scene.Step();

        Assert.False(_preview.IsOpen);
        Assert.Equal(settings, _frame.Placement);
        Assert.Equal(new[] { "preview True", "preview False", "activity True" }, _events);
        Assert.False(Host.InPreview);
        Assert.True(Host.inSettingsActivity);
        // Shows that the second showSystemPreview did not cover the monitor again, which the
        // placement alone could not tell.
        Assert.Equal(1, _frame.Covered);
    }

    [Fact]
    public void Closing_without_a_preview_does_nothing()
    {
        Host.closePreview();
        _scene.Step();

        Assert.Empty(_events);
        Assert.Equal(0, _frame.Restored);
    }

    private sealed class FakeFrame : IWindowFrame
    {
        public static readonly WindowPlacement Monitor = new(0, 0, 1920, 1200, Decorated: false);

        public WindowPlacement Placement { get; set; }

        public int Covered { get; private set; }

        public int Restored { get; private set; }

        public void CoverMonitor()
        {
            Covered++;
            Placement = Monitor;
        }

        public void Restore(WindowPlacement placement)
        {
            Restored++;
            Placement = placement;
        }
    }
}
