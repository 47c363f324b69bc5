/*
 * Drives the random timer in a headless scene and checks its interval, alarms, progress reports
 * and the fill of its display. Time moves in two ways: Step runs frames of a sixtieth of a second,
 * while Host.Clock.Advance moves the wall clock with no frame, so nothing is noticed until the
 * next Step. Listen counts what the timer raises from the moment it is called. Starting the timer
 * makes reports of its own, so tests that count reports after a start clear the list first or
 * listen later.
 */
namespace Veltrane.Wallpaper.Tests.Deform;

public class RandomClockTests
{
    private sealed class Counts
    {
        public int Alarms;
        public readonly List<float> Reports = new();
    }

    /// <summary>
    /// Returns the live counter, which goes on filling as frames run. Calling it before StartClock
    /// also records the reports of the start itself.
    /// </summary>
    private static Counts Listen(WallpaperHarness s)
    {
        var c = new Counts();
        s.A.clockAlarm.AddListener(() => c.Alarms++);
        s.A.clockTikTak.AddListener(c.Reports.Add);
        return c;
    }

    /// <summary>
    /// Row 9 still reads the table (172800 seconds is two days), while 10 and -1 lie outside it on
    /// either side and both give 300.
    /// </summary>
    [Theory]
    [InlineData(10, 300)]
    [InlineData(9, 172800)]
    [InlineData(3, 1800)]
    [InlineData(-1, 300)]
    public void The_interval_comes_from_the_timer_table_with_the_default_past_its_end(int nr, int seconds)
    {
        using var s = WallpaperHarness.Started().Still();

        s.Clock.StartClock(nr);

        Assert.Equal(seconds, s.Clock.maxTime);
        Assert.True(s.Clock.isActive);
    }

    [Fact]
    public void An_hour_hidden_raises_one_alarm_at_the_next_frame_and_the_next_interval_starts_there()
    {
        using var s = WallpaperHarness.Started().Still();
        var c = Listen(s);
        s.Clock.StartClock(0);

        // No frames while hidden; only the wall clock moves.
        s.Host.Clock.Advance(3600);
        // An hour holds twelve intervals of 300 seconds, yet the single frame after it raises one
        // alarm, so missed intervals are not made up.
        s.Step();
        Assert.Equal(1, c.Alarms);

        s.Step(30);
        Assert.Equal(1, c.Alarms);

        // The 30 frames took half a second, so this brings the new interval to 299 seconds and the
        // next frame to about 299.02, just short. One more second and a frame pass 300.
        s.Host.Clock.Advance(299 - 30 / 60.0);
        s.Step();
        Assert.Equal(1, c.Alarms);
        s.Host.Clock.Advance(1);
        s.Step();
        Assert.Equal(2, c.Alarms);
    }

    [Fact]
    public void The_report_after_an_alarm_in_the_same_frame_is_full()
    {
        using var s = WallpaperHarness.Started().Still();
        var c = Listen(s);
        s.Clock.StartClock(0);
        c.Reports.Clear();

        s.Host.Clock.Advance(3600);
        s.Step();

        // The restart's 0, the alarm's 0, then the 5-second report measured before the restart.
        Assert.Equal(new[] { 0f, 0f, 1f }, c.Reports);
        // The last report wins: it measured 3600 of 300 seconds, held to 1, although the next
        // interval has already begun.
        Assert.Equal(1f, s.A.clockPercent.Value);
    }

    [Fact]
    public void Progress_is_reported_at_most_every_five_seconds()
    {
        using var s = WallpaperHarness.Started().Still();
        var c = Listen(s);
        s.Clock.StartClock(0);
        c.Reports.Clear();

        // 1830 frames are 30.5 seconds, so reports fall near 5, 10, 15, 20, 25 and 30. The spare
        // half second keeps the sixth from depending on rounding, and three decimals allow for one
        // arriving a frame late.
        s.Step(60 * 30 + 30);

        Assert.Equal(6, c.Reports.Count);
        Assert.Equal(5f / 300f, c.Reports[0], 3);
        Assert.Equal(30f / 300f, c.Reports[5], 3);
        Assert.Equal(0, c.Alarms);
    }

    [Fact]
    public void The_display_shows_a_sliver_after_a_start_until_the_first_report()
    {
        using var s = WallpaperHarness.Started().Still();
        s.Clock.StartClock(0);

        // 240 frames are 4 seconds, before the first report. The 61 frames below bring the total
        // to 301, just past 5 seconds.
        s.Step(60 * 4);
        Assert.Equal(0.001f, s.ClockShape.tiktak.FillAmount);

        s.Step(61);
        Assert.Equal(5f / 300f, s.ClockShape.tiktak.FillAmount, 3);
    }

    /// <summary>
    /// An interval of zero must not divide: no time gives 0 and any time gives 1. Otherwise -40 of
    /// 300 is held to 0, 900 of 300 to 1, and 150 of 300 is 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, 0f)]
    [InlineData(0, 2.0, 1f)]
    [InlineData(300, -40.0, 0f)]
    [InlineData(300, 900.0, 1f)]
    [InlineData(300, 150.0, 0.5f)]
    public void Progress_is_the_part_of_the_interval_with_nothing_outside_zero_to_one(int maxTime, double seconds, float expected)
    {
        using var s = WallpaperHarness.Started().Still();
        // Both inputs are set by hand without starting the timer, so the result depends on these
        // two values alone.
        s.Clock.maxTime = maxTime;
        s.Clock.deltaTime = TimeSpan.FromSeconds(seconds);

        Assert.Equal(expected, s.Clock.SetClockPercent());
        Assert.Equal(expected, s.A.clockPercent.Value);
    }

    [Fact]
    public void A_stopped_timer_raises_nothing_and_keeps_its_progress()
    {
        using var s = WallpaperHarness.Started().Still();
        var c = Listen(s);
        s.Clock.StartClock(0);
        // Six seconds let one report through, which leaves a progress of about 5/300 to compare
        // with after the stop.
        s.Step(60 * 6);
        var progress = s.A.clockPercent.Value;
        c.Reports.Clear();

        s.Clock.StopClock();
        s.Host.Clock.Advance(3600);
        s.Step(60 * 10);

        Assert.False(s.Clock.isActive);
        Assert.Equal(0, c.Alarms);
        // Stopping sends listeners a single 0 but leaves the stored progress alone, so the two
        // differ from here on.
        Assert.Equal(new[] { 0f }, c.Reports);
        Assert.Equal(progress, s.A.clockPercent.Value);
    }

    [Fact]
    public void Enabling_the_timer_reports_its_progress()
    {
        using var s = WallpaperHarness.Started().Still();
        s.Clock.StartClock(0);
        s.Step(60 * 6);
        // Listening starts only now, so the one report counted below comes from switching Enabled
        // back on.
        var c = Listen(s);

        s.Clock.Enabled = false;
        s.Clock.Enabled = true;

        Assert.Single(c.Reports);
        Assert.Equal(s.A.clockPercent.Value, c.Reports[0]);
    }

    [Fact]
    public void The_display_tests_the_timer_progress_not_the_reported_value()
    {
        using var s = WallpaperHarness.Started().Still();

        // The stored progress only decides which fill is used: at 0 the sliver of 0.001 is drawn
        // whatever is reported, and at 0.2 the reported 0.5 is drawn.
        s.A.clockPercent.SetSilently(0f);
        s.ClockShape.OnTikTak(0.5f);
        Assert.Equal(0.001f, s.ClockShape.tiktak.FillAmount);

        s.A.clockPercent.SetSilently(0.2f);
        s.ClockShape.OnTikTak(0.5f);
        Assert.Equal(0.5f, s.ClockShape.tiktak.FillAmount);
    }

    [Fact]
    public void The_random_toggles_start_and_stop_the_timer_and_its_alarm_draws_a_new_set()
    {
        using var s = WallpaperHarness.Started().Still();
        Assert.False(s.Clock.isActive);

        s.A.randomDeform.Value = true;
        Assert.True(s.Clock.isActive);
        Assert.Contains("START RANDOM", s.Log);

        var heard = 0;
        // Registered after the toggle, so only the draw made by the alarm can be counted.
        s.A.deformD1.Changed.Register(_ => heard++);
        s.Host.Clock.Advance(300);
        s.Step();
        Assert.Equal(1, heard);
        Assert.Contains("CHANGE THEME", s.Log);

        s.A.randomDeform.Value = false;
        Assert.False(s.Clock.isActive);
        Assert.Equal("STOP RANDOM", s.Log[^1]);
    }
}
