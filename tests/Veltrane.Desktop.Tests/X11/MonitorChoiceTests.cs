/*
 * Checks the arithmetic that picks a monitor, bounds several monitors with one window and turns
 * each into a view inside it. No X server is needed, since the monitors are plain values.
 */
using Veltrane.Desktop.Rendering;
using Veltrane.Desktop.X11;

namespace Veltrane.Desktop.Tests.X11;

public class MonitorChoiceTests
{
    private static readonly MonitorArea Left = new(0, 0, 1920, 1080, false);
    private static readonly MonitorArea Right = new(1920, 0, 2560, 1440, true);

    [Theory]
    [InlineData(null, 1)] // the primary
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)] // no such monitor: the primary
    [InlineData(-1, 1)]
    public void The_asked_monitor_when_there_is_one_else_the_primary(int? wanted, int chosen)
    {
        Assert.Equal(chosen, MonitorChoice.Choose(new[] { Left, Right }, wanted));
    }

    [Fact]
    public void Without_a_primary_the_first_and_without_monitors_none()
    {
        // Neither monitor here is primary. With no monitors the answer is -1, even though index 0
        // was asked for.
        Assert.Equal(0, MonitorChoice.Choose(new[] { Left, Left with { X = 1920 } }, null));
        Assert.Equal(-1, MonitorChoice.Choose(Array.Empty<MonitorArea>(), 0));
    }

    [Fact]
    public void Every_monitor_is_a_view_of_the_window_round_them_all_the_primary_first_wherever_the_monitors_stand()
    {
        // A portrait monitor left of the primary and higher up: the window starts at its corner.
        var portrait = new MonitorArea(-1080, -400, 1080, 1920, false);
        var monitors = new[] { portrait, Right with { X = 0 } };
        var window = MonitorChoice.Bounds(monitors);
        // Across, -1080 to 2560 is 3640; down, -400 to the lower of 1520 and 1440 is 1920.
        Assert.Equal(new MonitorArea(-1080, -400, 1080 + 2560, 1920, true), window);
        // Views count from the window's corner, so the primary at 0,0 lands at 1080,400.
        Assert.Equal(new[] { new ViewArea(1080, 400, 2560, 1440), new ViewArea(0, 0, 1080, 1920) }, MonitorChoice.Views(monitors, -1, window));
    }

    [Fact]
    public void A_mirrored_monitor_inside_another_is_drawn_once_and_one_monitor_is_the_whole_window()
    {
        var mirror = new MonitorArea(0, 0, 1280, 720, false);
        var monitors = new[] { Left, mirror, Left with { Primary = false } };
        // Distinct folds repeats of the full view; a separate 1280 by 720 view would fail.
        Assert.Equal(new[] { new ViewArea(0, 0, 1920, 1080) }, MonitorChoice.Views(monitors, -1, MonitorChoice.Bounds(monitors)).Distinct());
        Assert.Equal(new[] { new ViewArea(0, 0, 2560, 1440) }, MonitorChoice.Views(new[] { Left, Right }, 1, Right));
    }
}
