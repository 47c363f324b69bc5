/*
 * Checks that the canvas works only when something changed, going by the counters it keeps:
 * layouts and rebuilds in the last frame, layouts per rectangle, and the version of its batch. One
 * test leaves the overlay still, the other changes a single slider and looks at how far the work
 * spreads.
 */
using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

public sealed class OverlayInvalidationTests
{
    // "" is the overlay closed, with the "(+)" button alone.
    [Theory]
    [InlineData("")]
    [InlineData(SettingsPanel.Name)]
    [InlineData(ColoursWindow.Name)]
    [InlineData(ShapeWindow.Name)]
    [InlineData(MotionWindow.Name)]
    [InlineData(AboutWindow.Name)]
    public void A_still_overlay_lays_nothing_out_and_keeps_its_batch_frame_after_frame(string window)
    {
        using var d = new OverlayDriver(width: 1920, height: 1080);
        if (window.Length > 0) Assert.True(d.Overlay.Open(window));
        // Past the switches' short slide into place as a window opens.
        d.Scene.Step(30);
        // Taken once the switches rest, so a different version after the next 30 frames means that
        // the still overlay was batched again.
        var version = d.Canvas.Batch.Version;
        for (var i = 0; i < 30; i++)
        {
            d.Scene.Step();
            Assert.Equal((0, 0), (d.Canvas.LastLayoutCount, d.Canvas.LastRebuildCount));
        }
        Assert.Equal(version, d.Canvas.Batch.Version);
    }

    [Fact]
    public void A_slider_moved_by_the_keyboard_lays_out_its_own_row_and_not_the_window()
    {
        using var d = new OverlayDriver(width: 1920, height: 1080);
        d.Overlay.Open(ColoursWindow.Name);
        d.Scene.Step(3);
        var green = d.Find("Colours/green/slider");
        var title = d.Find("Colours/header").GetComponent<RectTransform>()!;
        var red = d.Find("Colours/red/slider").GetComponent<RectTransform>()!;
        // These counts add up over the run; equal numbers before and after mean neither rectangle
        // was laid out in between.
        var (titleLaid, redLaid) = (title.LayoutCount, red.LayoutCount);
        var version = d.Canvas.Batch.Version;

        green.GetComponent<Slider>()!.Value -= 0.25f;
        d.Scene.Step();

        // One changed value in one frame may renew the batch once only.
        Assert.Equal(version + 1, d.Canvas.Batch.Version);
        Assert.InRange(d.Canvas.LastLayoutCount, 1, 6);
        Assert.Equal((titleLaid, redLaid), (title.LayoutCount, red.LayoutCount));
    }
}
