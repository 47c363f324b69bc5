/*
 * Checks how a pointer position becomes a tilt, from level at the centre to 15 of yaw and 12 of
 * pitch at the edges. ViewAfter runs the whole chain, from a fixed pointer through the sampler to
 * the camera component, while the other tests look at PointerTilt or the platform's sensors
 * directly. Time is passed in as frame lengths, so nothing waits for a real clock.
 */
using System.Numerics;
using Veltrane.Desktop.Input.Sensors;
using Veltrane.Engine;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Motion;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Desktop.Tests.Input.Sensors;

/// <summary>The pointer as the tilt of a device, through the camera as the wallpaper would see it.</summary>
public class PointerTiltTests
{
    private static Vector3 ViewAfter(Vector2 pointer, int framesPerSecond, float seconds = 2f)
    {
        var host = new HeadlessHost();
        var assets = new SceneAssets();
        var pivot = host.Scene.CreateObject("CameraPivot");
        var gyro = pivot.AddComponent(new CameraGyroRot { camSpirit = pivot, S = assets.Settings });
        var sampler = new MotionSensorSampler(new IMotionSource[] { new PointerTiltSource(new FixedPointer(pointer, new Vector2(1920, 1200))) }, host.Platform.Log);
        // Nothing here calls Advance: as a service, the sampler is driven by the host's frames.
        host.Platform.AddService(sampler);
        sampler.Start(host.Platform);
        host.Load();
        // Two seconds are 48 frames at 24 a second and 480 at 240, time enough for the easing to
        // settle.
        host.Step((int)(seconds * framesPerSecond), 1f / framesPerSecond);
        // acc holds yaw in x and pitch in y.
        return new Vector3(gyro.acc.Y, gyro.acc.X, 0f);
    }

    // Places on a 1920 x 1200 screen, whose pixels run 0 to 1919 and 0 to 1199.
    private static readonly (Vector2 Pointer, float Pitch, float Yaw)[] Places =
    {
        (new Vector2(959.5f, 599.5f), 0f, 0f),
        (new Vector2(1920, 599.5f), 0f, 15f),
        (new Vector2(0, 599.5f), 0f, -15f),
        (new Vector2(959.5f, 0), -12f, 0f),
        (new Vector2(959.5f, 1200), 12f, 0f),
        (new Vector2(1439.25f, 299.75f), -6f, 7.5f),
        (new Vector2(0, 0), -12f, -15f),
        (new Vector2(1920, 0), -12f, 15f),
        (new Vector2(0, 1200), 12f, -15f),
        (new Vector2(1920, 1200), 12f, 15f),
        // The pointer stops on the last pixel, one short of the screen's size.
        (new Vector2(1919, 1199), 12f, 15f),
        (new Vector2(0, 1199), 12f, -15f),
    };

    public static TheoryData<int, Vector2, float, float> PlacesAtRates()
    {
        var data = new TheoryData<int, Vector2, float, float>();
        // Six rates by twelve places make 72 cases. Pointer (1439.25, 299.75) lies halfway from
        // the centre to the right and top edges, hence half the limits, 7.5 and -6.
        foreach (var rate in new[] { 24, 30, 60, 120, 144, 240 })
            foreach (var (pointer, pitch, yaw) in Places) data.Add(rate, pointer, pitch, yaw);
        return data;
    }

    [Theory]
    [MemberData(nameof(PlacesAtRates))]
    public void The_centre_is_level_and_the_edges_and_corners_reach_the_limits_at_any_frame_rate(int rate, Vector2 pointer, float pitch, float yaw)
    {
        var view = ViewAfter(pointer, rate);
        Assert.True(MathF.Abs(view.X - pitch) < 0.01f && MathF.Abs(view.Y - yaw) < 0.01f, $"{rate} fps: pitch {view.X}, yaw {view.Y}");
    }

    [Fact]
    public void The_tilt_eases_towards_the_pointer_alike_at_30_and_120_frames_a_second()
    {
        var slow = new PointerTilt();
        var fast = new PointerTilt();
        var size = new Vector2(100, 100);
        // A step of no time gives both the same start, half a pixel off the centre of 49.5.
        slow.Step(new Vector2(50, 50), size, 0f);
        fast.Step(new Vector2(50, 50), size, 0f);
        // Six steps of 1/30 and 24 of 1/120 are both 0.2 seconds. The target, 100, lies just past
        // the last pixel, 99, so the full tilt would be 1.
        for (var i = 0; i < 6; i++) slow.Step(new Vector2(100, 50), size, 1f / 30f);
        for (var i = 0; i < 24; i++) fast.Step(new Vector2(100, 50), size, 1f / 120f);

        // A fifth of a second is well short of the whole way, and the same at both rates.
        Assert.InRange(slow.Tilt.X, 0.5f, 0.95f);
        Assert.Equal(slow.Tilt.X, fast.Tilt.X, 4);
    }

    [Fact]
    public void The_pointer_is_a_device_held_still_so_it_never_shakes()
    {
        var platform = new Platform(new Log(new CapturingLogSink()));
        var sampler = new MotionSensorSampler(new IMotionSource[] { new PointerTiltSource(new FixedPointer(new Vector2(1920, 0), new Vector2(1920, 1200))) }, platform.Log);
        sampler.Start(platform);
        // A single frame reaches the full tilt, so the first reading is taken as it is and not
        // eased in.
        sampler.Advance(platform);
        Assert.Equal(Veltrane.Engine.Input.Sensors.AtRest, platform.Sensors.Acceleration);
        // The top right corner is (1, 1): screen y grows downwards, while the tilt's y grows
        // upwards.
        Assert.Equal(new Vector2(1, 1), platform.Sensors.Tilt);
    }
}
