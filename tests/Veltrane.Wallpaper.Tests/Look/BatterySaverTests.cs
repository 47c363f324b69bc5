/*
 * Checks how the battery saver limits the effective frame rate and render scale while leaving the
 * chosen values alone. The limits apply only when the batterySaver toggle is on and the host
 * reports battery power, so the tests vary both, in either order, and before and after start.
 * Three tests run the whole scene through WallpaperHarness; the last takes ApplicationState alone
 * to pin down how a target and a cap combine.
 */
using Veltrane.Engine;
using Veltrane.Engine.Host;
using Veltrane.Engine.Storage;

namespace Veltrane.Wallpaper.Tests.Look;

/// <summary>The battery saver over the real scene: the host reports the power, the toggle is the user's.</summary>
public class BatterySaverTests
{
    /// <summary>
    /// Reports the power source as the host would and steps one frame, so the checks that follow
    /// see the state after a complete frame.
    /// </summary>
    private static void Power(WallpaperHarness run, bool onBattery)
    {
        HostServices.Of(run.Platform).WallpaperHost.ReportOnBattery(onBattery);
        run.Step();
    }

    [Theory]
    // saver, on battery, quality position (100 %, 60 %, 30 %), frame-rate position (120, 30, 10 fps), drawn at
    [InlineData(true, true, 0, 0, 30, 0.6f)]
    [InlineData(true, true, 8, 8, 30, 0.6f)]
    [InlineData(true, true, 14, 10, 10, 0.3f)] // lower choices stay
    [InlineData(true, false, 0, 0, 120, 1f)]
    [InlineData(false, true, 0, 0, 120, 1f)]
    [InlineData(false, false, 14, 10, 10, 0.3f)]
    public void On_battery_the_saver_caps_frame_rate_and_render_scale_and_never_raises_them(bool saver, bool onBattery, int quality, int fps, int drawnFps, float drawnScale)
    {
        // The effective value is the lower of choice and cap. Quality position 0 is 100 %, so the
        // 0.6 cap wins; position 14 is 30 %, already below it, and stays 0.3. In the same way 120
        // fps becomes 30 and 10 fps stays 10.
        var run = WallpaperHarness.Started();
        run.A.batterySaver.Value = saver;
        run.M.SetQuality(quality);
        run.M.SetFPS(fps);
        Power(run, onBattery);

        Assert.Equal(drawnFps, run.Platform.Application.EffectiveFrameRate);
        Assert.Equal(drawnScale, run.Platform.Pipeline.EffectiveRenderScale, 3);
        // The user's own choices are left as they were.
        Assert.Equal(run.W.S.fpsDATA[fps], run.Platform.Application.TargetFrameRate);
        Assert.Equal(run.W.S.graphicQualityDATA[quality] / 100f, run.Platform.Pipeline.RenderScale, 3);
    }

    [Fact]
    public void Back_on_mains_or_switched_off_the_caps_go_and_each_change_is_logged_once()
    {
        var run = WallpaperHarness.Started();
        run.M.SetFPS(0);
        Power(run, true);
        Assert.Equal(30, run.Platform.Application.EffectiveFrameRate);
        // A repeated report of the same state must not add a second ON line to the log compared
        // below.
        Power(run, true);
        Power(run, false);
        Assert.Equal(120, run.Platform.Application.EffectiveFrameRate);
        // No quality was set in this test, so 0.8 is the starting render scale, back in force once
        // the 0.60 cap is lifted.
        Assert.Equal(0.8f, run.Platform.Pipeline.EffectiveRenderScale);

        Power(run, true);
        // No frame is stepped after this, so the cap has to go as soon as the toggle changes.
        run.A.batterySaver.Value = false;
        Assert.Equal(120, run.Platform.Application.EffectiveFrameRate);
        Assert.Equal(new[]
        {
            "BATTERY SAVER ON : at most 30 fps and render scale 0.60 while on battery",
            "BATTERY SAVER OFF : on mains",
            "BATTERY SAVER ON : at most 30 fps and render scale 0.60 while on battery",
            "BATTERY SAVER OFF : switched off",
        }, run.Log.Where(l => l.StartsWith("BATTERY SAVER", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_toggle_is_on_by_default_stored_by_name_and_read_back_before_the_first_frame()
    {
        var store = new InMemoryPreferenceStore();
        var first = WallpaperHarness.Started(store);
        Assert.True(first.A.batterySaver.Value);
        first.A.batterySaver.Value = false;
        // The key is the variable's name followed by "bool", and false is stored as "0". Changing
        // either would lose the choices already stored.
        Assert.True(store.TryGetString("batterySaverbool", out var stored) && stored == "0");

        // A machine already on battery when the wallpaper starts: the stored "off" holds from the start.
        var next = new WallpaperHarness(store);
        HostServices.Of(next.Platform).WallpaperHost.ReportOnBattery(true);
        next.Start();
        Assert.False(next.A.batterySaver.Value);
        Assert.Equal(120, next.Platform.Application.EffectiveFrameRate);
        next.A.batterySaver.Value = true;
        Assert.Equal(30, next.Platform.Application.EffectiveFrameRate);
    }

    [Theory]
    [InlineData(0, 30, 30)] // as fast as presenting allows, capped
    [InlineData(-1, 30, 30)]
    [InlineData(60, 0, 60)]
    [InlineData(0, 0, 0)]
    public void An_unlimited_target_is_capped_too(int target, int cap, int effective)
    {
        // A target of 0 or below means no limit, so a plain minimum would be wrong: min(0, 30) is
        // 0, yet 30 is expected. A cap of 0 means no cap, which leaves 60 at 60 and 0 at 0.
        var app = new ApplicationState { TargetFrameRate = target, FrameRateCap = cap };
        Assert.Equal(effective, app.EffectiveFrameRate);
    }
}
