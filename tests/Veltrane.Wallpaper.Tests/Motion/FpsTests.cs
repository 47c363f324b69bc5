/*
 * Checks the Fps overlay through the labels its headless host records: their layout, their text
 * and the smoothed frame time behind it. Overlay only loads the scene, so each test runs the first
 * frame itself and can look at the state before it.
 */
using System.Globalization;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Motion;

namespace Veltrane.Wallpaper.Tests.Motion;

public class FpsTests
{
    private static (HeadlessHost host, Fps fps) Overlay(int width, int height, Fps? fps = null)
    {
        var host = new HeadlessHost(width, height);
        var component = host.Scene.CreateObject("Fps").AddComponent(fps ?? new Fps());
        host.Load();
        return (host, component);
    }

    [Theory]
    [InlineData(1080, 1920, 38, 38)]
    [InlineData(600, 1000, 20, 20)]
    [InlineData(640, 49, 0, 8)]
    public void The_label_spans_the_width_inside_a_margin_of_its_height_at_60_pixels_down_with_two_hundredths_of_the_height(int w, int h, int size, int margin)
    {
        // The size is cut to a whole number: 1920 gives 38.4, so 38. A height of 49 gives 0.98, so
        // 0, and the margin then stays at 8.
        var (host, _) = Overlay(w, h);
        using var _host = host;

        host.Step();

        var label = Assert.Single(host.Platform.Gui.Labels);
        Assert.Equal(new RectF(margin, 60, w - 2 * margin, size), label.Rect);
        Assert.Equal(size, label.FontSize);
        Assert.Equal(TextAnchor.UpperLeft, label.Alignment);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), label.TextColor);
    }

    [Fact]
    public void Before_any_frame_the_rate_is_infinite()
    {
        // Dividing by a zero float yields infinity, not an exception, and the label prints it.
        Assert.Equal("0.0 ms (Infinity fps)", Fps.LabelText(0f));
    }

    [Fact]
    public void The_first_frame_shows_a_rate_ten_times_too_high_and_then_converges()
    {
        var (host, fps) = Overlay(1080, 1920);
        using var _host = host;

        // The smoothed time starts at 0 and moves a tenth of the way each frame: 16.7 ms gives
        // 1.67 ms, hence 600 fps.
        host.Step(1, 1f / 60f);
        Assert.Equal("1.7 ms (600 fps)", host.Platform.Gui.Labels[0].Text);

        host.Step(200, 1f / 30f);
        Assert.Equal(1f / 30f, fps.deltaTime, 5);
        Assert.Equal("33.3 ms (30 fps)", host.Platform.Gui.Labels[0].Text);
    }

    [Fact]
    public void The_label_uses_a_point_under_a_comma_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("12.5 ms (80 fps)", Fps.LabelText(0.0125f));
        }
        finally
        {
            // Restored even when the assertion fails, so later tests don't inherit the comma.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(true, 24)]
    [InlineData(false, 60)]
    public void The_target_frame_rate_is_fixed_at_start_only_when_asked(bool fpsbool, int expected)
    {
        var (host, _) = Overlay(1080, 1920, new Fps { fps = 24, fpsbool = fpsbool });
        using var _host = host;
        // Loading alone changes nothing; the rate is set in the first frame.
        Assert.Equal(60, host.Platform.Application.TargetFrameRate);

        host.Step();

        Assert.Equal(expected, host.Platform.Application.TargetFrameRate);
    }
}
