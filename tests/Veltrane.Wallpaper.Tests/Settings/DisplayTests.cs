/*
 * Drives AppManager and the Orientation component in a headless wallpaper scene and reads the
 * outcome from the platform: render scale, target frame rate, camera field of view, clock events
 * and log lines. Each test makes its own harness, 1080 by 2400 unless it asks for another size, so
 * no state passes between tests. Variables are mostly prepared with SetSilently, which leaves the
 * listeners out, so that the call under test is what produces the effect. Where the field of view
 * follows from the screen, the start-up zoom has to be stepped through first, because it holds
 * that value until it ends.
 */
using Veltrane.Engine.Logging;
using Veltrane.Wallpaper.Look;

namespace Veltrane.Wallpaper.Tests.Settings;

public class DisplayTests
{
    [Theory]
    [InlineData(15, 0.8f)] // one past the 15-entry table: the default position 4
    [InlineData(99, 0.8f)]
    [InlineData(14, 0.3f)]
    [InlineData(0, 1f)]
    [InlineData(4, 0.8f)]
    [InlineData(-1, 0.8f)]
    public void Quality_positions_give_the_render_scale(int nr, float scale)
    {
        var run = WallpaperHarness.Started();
        run.W.AppManager.SetQuality(13); // 0.35: away from every expected value
        run.W.AppManager.SetQuality(nr);
        Assert.Equal(scale, run.Host.Platform.Pipeline.RenderScale);
    }

    [Theory]
    [InlineData(13, 120)] // one past the 13-entry table: the default position 0
    [InlineData(12, 1)]
    [InlineData(2, 60)]
    [InlineData(0, 120)]
    [InlineData(-5, 120)]
    public void Frame_rate_positions_give_the_target_frame_rate(int nr, int fps)
    {
        var run = WallpaperHarness.Started();
        // Position 5 replaces the rate that start-up left, so the assertion reads a rate set
        // within this test. Positions 13 and -5 must then both land on position 0, which is 120.
        run.W.AppManager.SetFPS(5);
        run.W.AppManager.SetFPS(nr);
        Assert.Equal(fps, run.Host.Platform.Application.TargetFrameRate);
    }

    [Fact]
    public void A_negative_position_is_reported_and_one_past_the_end_is_not()
    {
        var run = WallpaperHarness.Started();
        // 15 and 13 are the table lengths, so these are the first positions past each end. Both
        // fall back to the default without a warning.
        run.W.AppManager.SetQuality(15);
        run.W.AppManager.SetFPS(13);
        Assert.Empty(run.Host.LogLines.LinesAt(LogLevel.Warning));

        // The log is not cleared in between, so the one-element comparison also proves that the
        // negative position is reported once and adds no second warning.
        run.W.AppManager.SetQuality(-1);
        Assert.Equal(new[] { "The quality position -1 is outside its table; using 4." }, run.Host.LogLines.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void The_settings_interface_values_come_and_go_with_the_stored_ones()
    {
        var run = WallpaperHarness.Started();
        var platform = run.Host.Platform;
        var manager = run.W.AppManager;
        // Silent sets keep the scene's listeners from applying positions 10 and 3 here; they take
        // effect only when the manager is told to read them below.
        run.W.S.graphicQuality.SetSilently(10);
        run.W.S.fps.SetSilently(3);

        // The interface values ignore the stored positions: 0.3 and 60 appear although positions
        // 10 and 3 stand for 0.5 and 55.
        manager.SetGUIquality();
        manager.SetGUIFps();
        Assert.Equal(0.3f, platform.Pipeline.RenderScale);
        Assert.Equal(60, platform.Application.TargetFrameRate);

        // Without an argument the manager reads the variables again, which also shows that the
        // interface values did not overwrite them.
        manager.SetQuality();
        manager.SetFPS();
        Assert.Equal(0.5f, platform.Pipeline.RenderScale);
        Assert.Equal(55, platform.Application.TargetFrameRate);
    }

    [Fact]
    public void Setting_changes_reach_the_display_through_the_scene_connections()
    {
        var run = WallpaperHarness.Started();
        var a = run.W.Assets;
        var platform = run.Host.Platform;
        var started = new List<int>();
        a.clockStart.AddListener(started.Add);
        // With both random toggles off, the timer change below would stop the clock instead of
        // starting it, and the list would stay empty.
        a.randomColors.SetSilently(true);

        a.graphicQuality.Set(10);
        a.fps.Set(11);
        a.randomTimer.Set(4);
        // Raised by hand while the screen is still tall: the field of view follows the event's 0,
        // meaning wide, and not the screen. No frame is stepped afterwards, so all four effects
        // happen inside the calls themselves.
        a.orientationChange.Raise(0);

        Assert.Equal(0.5f, platform.Pipeline.RenderScale);
        Assert.Equal(5, platform.Application.TargetFrameRate);
        Assert.Equal(new[] { 4 }, started);
        Assert.Equal(67f, run.W.Camera.FieldOfView);
    }

    [Fact]
    public void Turning_the_screen_switches_the_field_of_view_and_a_height_change_alone_does_nothing()
    {
        var run = WallpaperHarness.Started(width: 1080, height: 2400);
        // Until the zoom has ended it still drives the field of view, and the 58 of a tall screen
        // could not be relied on.
        run.Step(WallpaperHarness.ZoomFrames);
        var raised = new List<int>();
        run.W.Assets.orientationChange.AddListener(raised.Add);
        Assert.Equal(58f, run.W.Camera.FieldOfView);
        var orientation = run.W.Managers.GetComponent<Orientation>()!;

        // The resize is noticed by the component on the next frame, so a step has to follow before
        // anything is asserted.
        run.Resize(2400, 1080);
        run.Step();
        Assert.Equal(new[] { 0 }, raised);
        Assert.Equal(67f, run.W.Camera.FieldOfView);
        // The width follows the screen; the height stays as it was when the component was enabled.
        Assert.Equal((2400, 2400), (orientation.width, orientation.height));

        // Further frames at the same size must not raise the event again; it marks a change of
        // width, not a state.
        run.Step(3);
        Assert.Single(raised);

        run.Resize(1080, 2400);
        run.Step();
        Assert.Equal(new[] { 0, 1 }, raised);
        Assert.Equal(58f, run.W.Camera.FieldOfView);

        // The width stays 1080 and only the height goes from 2400 to 1900, so there is no third
        // event and the component keeps 2400.
        run.Resize(1080, 1900);
        run.Step(2);
        Assert.Equal(new[] { 0, 1 }, raised);
        Assert.Equal((1080, 2400), (orientation.width, orientation.height));
    }

    [Fact]
    public void A_square_screen_is_tall_at_start_up_and_wide_on_the_orientation_event()
    {
        // Equal sides are decided differently on the two paths: start-up treats 1000 by 1000 as
        // tall and gives 58, the event treats it as wide and gives 67.
        var square = WallpaperHarness.Started(width: 1000, height: 1000);
        square.Step(WallpaperHarness.ZoomFrames);
        Assert.Equal(58f, square.W.Camera.FieldOfView);

        var turned = WallpaperHarness.Started(width: 1080, height: 2400);
        turned.Step(WallpaperHarness.ZoomFrames);
        var raised = new List<int>();
        turned.W.Assets.orientationChange.AddListener(raised.Add);
        // The width has to change, here from 1080 to 1000, or no event would be raised at all.
        turned.Resize(1000, 1000);
        turned.Step();
        Assert.Equal(new[] { 0 }, raised);
        Assert.Equal(67f, turned.W.Camera.FieldOfView);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void The_random_timer_runs_exactly_when_a_random_toggle_is_on(bool colors, bool deform, bool runs)
    {
        var run = WallpaperHarness.Started();
        var events = new List<string>();
        run.W.Assets.clockStart.AddListener(t => events.Add("start " + t));
        run.W.Assets.clockStop.AddListener(() => events.Add("stop"));
        run.W.Assets.randomColors.SetSilently(colors);
        run.W.Assets.randomDeform.SetSilently(deform);
        // Start-up logs the timer's state as well, and the exact comparison of the log below would
        // fail on that line.
        run.Host.LogLines.Clear();

        // Exactly one event and one log line are expected: the argument 3 travels with the start
        // event, while a stop carries nothing.
        run.W.AppManager.InitRandom(3);

        Assert.Equal(new[] { runs ? "start 3" : "stop" }, events);
        Assert.Equal(new[] { runs ? "START RANDOM" : "STOP RANDOM" }, run.Log);
    }

    [Fact]
    public void Init_random_without_argument_logs_the_toggles_then_uses_the_timer_position()
    {
        var run = WallpaperHarness.Started();
        var started = new List<int>();
        run.W.Assets.clockStart.AddListener(started.Add);
        run.W.Assets.randomColors.SetSilently(true);
        run.W.Assets.randomTimer.SetSilently(6);
        run.Host.LogLines.Clear();

        run.W.AppManager.InitRandom();

        // The first line holds the two toggles, colours before deformers; the second is still
        // False because nothing has set it.
        Assert.Equal(new[] { " True  False", "START RANDOM" }, run.Log);
        Assert.Equal(new[] { 6 }, started);
    }
}
