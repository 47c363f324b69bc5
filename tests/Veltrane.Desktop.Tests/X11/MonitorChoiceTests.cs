/*
 * Checks which monitor index is chosen from a list: the asked one if it exists, else the primary,
 * else the first, and -1 for an empty list.
 */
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
        // Changing only X keeps the primary flag false on both areas, so neither is primary and
        // index 0 is expected.
        Assert.Equal(0, MonitorChoice.Choose(new[] { Left, Left with { X = 1920 } }, null));
        Assert.Equal(-1, MonitorChoice.Choose(Array.Empty<MonitorArea>(), 0));
    }
}
