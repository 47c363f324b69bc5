/*
 * Follows the opening zoom of the camera frame by frame, on a wide and on a tall screen. Each test
 * loads the whole wallpaper in a harness, steps it and compares the camera's field of view with
 * the tween registered under ZoomCamera.TweenKey. A step is a sixtieth of a second, so the zoom
 * takes 60 steps and is halfway after 30. Once it has ended, the orientation rule sets the view
 * from Fov_H or Fov_V.
 */
using Veltrane.Engine.Input;
using Veltrane.Wallpaper.Motion;

namespace Veltrane.Wallpaper.Tests.Motion;

public class ZoomCameraTests
{
    /// <summary>
    /// Reads the start value from the tween itself, so at least one step must have run for the
    /// tween to exist.
    /// </summary>
    private static float Start(WallpaperHarness s) => s.Platform.Tweens().Get(ZoomCamera.TweenKey)!.From;

    [Fact]
    public void The_view_opens_from_its_start_to_67_degrees_in_one_second_and_stays_on_a_wide_screen()
    {
        using var s = WallpaperHarness.Loaded(width: 2400, height: 1080);
        var camera = s.W.Camera;
        var fov = new List<float>();

        s.Step();
        fov.Add(camera.FieldOfView);
        var tween = s.Platform.Tweens().Get(ZoomCamera.TweenKey);
        Assert.NotNull(tween);
        var start = tween!.From;
        Assert.Equal(ZoomCamera.StartFieldOfView(67f, 2400f / 1080f), start);
        for (var i = 1; i < 30; i++)
        {
            s.Step();
            fov.Add(camera.FieldOfView);
        }

        // The easing is 4t³ in the first half, and the first step already advances it to t = 1/60.
        Assert.Equal(start + (67f - start) * 4f * MathF.Pow(1f / 60f, 3), fov[0], 4);
        // Index 29 holds the view after 30 steps, where 4 x 0.5³ = 0.5 is exactly halfway.
        Assert.Equal((start + 67f) / 2f, fov[29], 2);

        s.Step(30);
        Assert.Equal(67f, camera.FieldOfView);
        Assert.False(s.Platform.Tweens().IsRunning(ZoomCamera.TweenKey));

        s.Step(120);
        Assert.Equal(67f, camera.FieldOfView);
    }

    [Fact]
    public void It_is_slow_at_the_ends_and_fastest_at_half_a_second()
    {
        using var s = WallpaperHarness.Loaded(width: 2400, height: 1080);
        var camera = s.W.Camera;
        var fov = new List<float>();
        s.Step();
        // The start value goes in before the first frame's view, so steps[i] below is the change
        // made by frame i + 1.
        fov.Add(Start(s));
        fov.Add(camera.FieldOfView);
        for (var i = 1; i < 60; i++)
        {
            s.Step();
            fov.Add(camera.FieldOfView);
        }

        var steps = fov.Zip(fov.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(steps, d => Assert.True(d >= 0f));
        // In units of 4/60³ the middle step is 30³ - 29³ = 2611, against 6³ - 5³ = 91 for
        // steps[5], so the factor of 10 leaves ample room.
        Assert.True(steps[29] > steps[5] * 10);
        Assert.True(steps[29] > steps[^3] * 10);
        // The steps on either side of the midpoint are equal in theory, and rounding decides which
        // is larger.
        Assert.Equal(steps.Max(), Math.Max(steps[29], steps[30]));
    }

    [Fact]
    public void On_a_tall_screen_the_view_opens_straight_to_the_orientation_rule_without_overshooting()
    {
        using var s = WallpaperHarness.Loaded(width: 1080, height: 2400);
        var camera = s.W.Camera;
        var fov = new List<float>();
        s.Step();
        var start = Start(s);
        fov.Add(start);
        fov.Add(camera.FieldOfView);
        for (var i = 1; i < 120; i++)
        {
            s.Step();
            fov.Add(camera.FieldOfView);
        }

        var rest = (float)s.W.S.Fov_V;
        // Here the start value sits at index 0, so the view after 30 steps is at index 30.
        Assert.Equal((start + rest) / 2f, fov[30], 2);
        Assert.All(fov.Zip(fov.Skip(1)), p => Assert.True(p.Second >= p.First, $"{p.First} then {p.Second}"));
        Assert.All(fov, f => Assert.True(f <= rest, $"{f} passes the resting {rest}"));
        Assert.Equal(rest, camera.FieldOfView);
        Assert.False(s.Platform.Tweens().IsRunning(ZoomCamera.TweenKey));
    }

    [Fact]
    public void A_turn_of_the_screen_during_the_zoom_decides_where_it_comes_to_rest()
    {
        using var s = WallpaperHarness.Loaded(width: 2400, height: 1080);
        s.Step(20);
        s.Platform.Screen.Resize(1080, 2400);
        s.Step(10);
        // A turn at step 20 must not bend the running zoom: at step 30 it is still halfway to 67.
        Assert.Equal((Start(s) + 67f) / 2f, s.W.Camera.FieldOfView, 2);

        s.Step(60);

        Assert.Equal(s.W.S.Fov_V, s.W.Camera.FieldOfView);
    }

    [Fact]
    public void After_the_zoom_the_orientation_rule_keeps_control()
    {
        using var s = WallpaperHarness.Loaded(width: 1080, height: 2400);
        s.Step(90);

        s.Platform.Screen.Resize(2400, 1080);
        s.Step();
        Assert.Equal(s.W.S.Fov_H, s.W.Camera.FieldOfView);
        s.Platform.Screen.Resize(1080, 2400);
        s.Step();
        Assert.Equal(s.W.S.Fov_V, s.W.Camera.FieldOfView);
    }

    [Fact]
    public void ZoomStop_does_not_stop_the_zoom()
    {
        using var s = WallpaperHarness.Loaded(width: 2400, height: 1080);
        s.Step(10);
        var zoom = s.W.Scene.FindComponent<ZoomCamera>()!;

        // The call is made at step 10 of 60, and the zoom must still arrive.
        zoom.ZoomStop();
        s.Step(60);

        Assert.Equal(67f, s.W.Camera.FieldOfView);
    }

    [Fact]
    public void Starting_again_restarts_from_the_start_view_and_reuses_the_step_handler()
    {
        using var s = WallpaperHarness.Loaded(width: 2400, height: 1080);
        s.Step(70);
        var zoom = s.W.Scene.FindComponent<ZoomCamera>()!;

        zoom.ZoomStart();
        var start = ZoomCamera.StartFieldOfView(67f, 2400f / 1080f);
        // Checked before any step, so ZoomStart has to set the camera itself and not leave it to
        // the first frame.
        Assert.Equal(start, s.W.Camera.FieldOfView);
        var handler = s.Platform.Tweens().Get(ZoomCamera.TweenKey)!.OnProgress;
        s.Step(30);
        Assert.Equal((start + 67f) / 2f, s.W.Camera.FieldOfView, 2);

        zoom.ZoomStart();
        // The same delegate instance must serve each start, and a restart in mid-zoom must put the
        // value back to the beginning.
        Assert.Same(handler, s.Platform.Tweens().Get(ZoomCamera.TweenKey)!.OnProgress);
        Assert.Equal(start, s.Platform.Tweens().Get(ZoomCamera.TweenKey)!.Value);
    }

    // The window tests show the first frame's scene; this keeps the opening a real one on every screen shape.
    [Theory]
    [InlineData(67f, 2400f / 1080f)]
    [InlineData(67f, 1920f / 1080f)]
    [InlineData(58f, 1000f / 1000f)]
    [InlineData(58f, 540f / 1170f)]
    [InlineData(58f, 1080f / 2400f)]
    public void The_start_view_is_well_under_the_rest_view(float rest, float aspect)
    {
        // For a rest of 67 the start must lie between 16.75 and 43.55, for 58 between 14.5 and
        // 37.7.
        Assert.InRange(ZoomCamera.StartFieldOfView(rest, aspect), rest * 0.25f, rest * 0.65f);
    }
}
