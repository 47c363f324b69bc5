/*
 * Covers two windows whose controls depend on other settings. In Shape, the line sliders must
 * refuse pointer and keyboard until the line pattern is on; in Random, the ring counts down to the
 * next theme only while a random part is on. The text of the countdown is also checked by itself
 * through TimeLeft.Format.
 */
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Wallpaper.Tests.Overlay;

public sealed class ShapeAndRandomWindowTests
{
    [Fact]
    public void The_line_sliders_look_and_act_off_while_the_line_pattern_is_off_and_come_back_with_it()
    {
        using var d = new OverlayDriver();
        var a = d.Scene.A;
        // The test needs the pattern off at the start, as the click further down flips it.
        Assert.False(a.linesOn.Value);
        d.Overlay.Open(ShapeWindow.Name);
        d.Scene.Step(2);
        var count = d.Find("Shape/count/slider");
        var label = d.Find("Shape/count/label").GetComponent<TextLabel>()!;
        var before = a.linesCount.Value;

        // The same drag is repeated once the pattern is on and must then change the value, which
        // shows that only the switch held it back here.
        d.Drag(d.At(count, 0.2f), d.At(count, 0.9f));
        Assert.Equal(before, a.linesCount.Value);
        Assert.Equal(OverlayTheme.TextMuted, label.Color);
        // The keyboard passes it by: focus goes round the window without stopping on it.
        for (var i = 0; i < 30; i++)
        {
            d.Press(Key.Tab);
            Assert.NotSame(count.GetComponent<Slider>(), d.Events.Focused);
        }

        d.Click("Shape/lines");
        Assert.True(a.linesOn.Value);
        d.Drag(d.At(count, 0.2f), d.At(count, 0.9f));
        Assert.NotEqual(before, a.linesCount.Value);
        // The new count must also reach the shape's material, not just the setting.
        Assert.Equal(a.linesCount.Value, d.Scene.Shape.GetFloat(ShaderProperty.Lines));
        Assert.Equal(OverlayTheme.Text, label.Color);
    }

    /// <summary>
    /// The last case is 47 × 3600 + 59 × 60 + 59 seconds: hours run on past 24 and are not turned
    /// into days.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(299, "4:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(172799, "47:59:59")]
    public void Time_left_is_minutes_and_seconds_under_an_hour_and_hours_from_one_up(int seconds, string text) =>
        Assert.Equal(text, TimeLeft.Format(seconds));

    [Fact]
    public void The_random_theme_ring_says_how_long_until_the_next_theme_and_off_while_no_random_part_is_on()
    {
        using var d = new OverlayDriver();
        d.Overlay.Open(RandomThemeWindow.Name);
        d.Scene.Step(2);
        var value = d.Find("Random/clock/ring/time left").GetComponent<TextLabel>()!;
        var caption = d.Find("Random/clock/ring/caption").GetComponent<TextLabel>()!;
        Assert.Equal(("Off", TimeLeft.Stopped), (value.Text, caption.Text));

        d.Click("Random/random colours");
        Assert.Equal(("5:00", TimeLeft.Running), (value.Text, caption.Text));
        // Sixty-one seconds at 60 frames each: of the 300 at the start 239 are left, which reads
        // 3:59.
        d.Scene.Step(61 * 60);
        Assert.Equal("3:59", value.Text);

        d.Click("Random/random colours");
        Assert.Equal("Off", value.Text);
    }
}
