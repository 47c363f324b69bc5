using System.Numerics;
using Veltrane.Desktop.Rendering;

namespace Veltrane.Desktop.Tests.Rendering;

public class MonitorViewsTests
{
    // The primary at the right and lower down, a portrait monitor at the window's corner.
    private static readonly ViewArea[] Views = { new(1080, 400, 2560, 1440), new(0, 0, 1080, 1920) };

    [Theory]
    [InlineData(1080 + 1280, 400 + 720, 1280, 720)] // the primary's centre
    [InlineData(1080, 400, 0, 0)]
    [InlineData(540, 960, 1280, 720)] // the portrait one's centre is the screen's too
    [InlineData(0, 1919, 0, 1439.25)]
    [InlineData(3000, 100, 1920, -300)] // in no monitor: as from the primary
    public void A_point_on_any_monitor_reaches_the_scene_in_its_screens_pixels(float x, float y, float screenX, float screenY)
    {
        Assert.Equal(new Vector2(screenX, screenY), MonitorViews.ToScreen(Views, new Vector2(x, y)));
    }
}
