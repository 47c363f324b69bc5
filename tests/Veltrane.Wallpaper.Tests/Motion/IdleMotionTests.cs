/*
 * Checks three idle behaviours on a headless host: the steady rotation of RotateXYZ, the random
 * start orientation of StartRandomRot and the shake detection of ShakePhon. Rotations are compared
 * by the angle between them, and shakes are counted by a listener on the event that the component
 * raises.
 */
using System.Numerics;
using Veltrane.Engine;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Motion;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Wallpaper.Tests.Motion;

public class IdleMotionTests
{
    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// dropped. The clamp keeps rounding just above 1 from turning the arc cosine into NaN. The
    /// result is in degrees.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void At_the_fastest_speed_one_degree_a_second_turns_fifty_about_the_objects_own_axis()
    {
        var host = new HeadlessHost();
        var assets = new SceneAssets();
        assets.speedDeform.Value = 4;
        var o = host.Scene.CreateObject("Shape");
        // A quarter turn about X parts the object's own Y axis from the world's, so turning about
        // the wrong one would fail the comparison.
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        o.Transform.LocalRotation = start;
        var rotate = o.AddComponent(new RotateXYZ { S = assets.Settings, rotY = 1f });
        host.Load();

        host.Step(60, 1f / 60f);

        Assert.Equal(0f, rotate.rotateV.X);
        // Entry 4 is factor 50, so 1 degree a second becomes 50/60 of a degree per frame and 50
        // degrees after the 60 frames.
        Assert.Equal(50f / 60f, rotate.rotateV.Y, 5);
        Assert.Equal(0f, rotate.rotateV.Z);
        var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 50f * MathF.PI / 180f);
        Assert.True(AngleBetween(expected, o.Transform.LocalRotation) < 0.05f);
    }

    [Fact]
    public void The_step_follows_the_smoothed_frame_time()
    {
        var host = new HeadlessHost();
        var assets = new SceneAssets();
        var o = host.Scene.CreateObject("Shape");
        var rotate = o.AddComponent(new RotateXYZ { S = assets.Settings, rotX = 2f });
        host.Load();
        host.Step(1, 0.01f);

        host.Step(1, 0.06f);

        // Speed 1 is factor 8; the smoothed time has moved a fifth of the way from 0.01 to 0.06.
        Assert.Equal(2f * 8f * 0.02f, rotate.rotateV.X, 5);
        Assert.Equal(host.Platform.Time.SmoothDeltaTime * 8f, rotate.GetSpeedDeform());
    }

    [Theory]
    [InlineData(99)]
    [InlineData(5)]
    public void The_start_orientation_is_three_whole_degree_draws_in_order(int seed)
    {
        var host = new HeadlessHost(seed: seed);
        var o = host.Scene.CreateObject("Shape");
        o.AddComponent(new StartRandomRot());
        host.Load();
        // A second source with the same seed repeats the host's draws, so this holds only while
        // the component makes the first three and uses them as X, Y and Z.
        var expected = new RandomSource(seed);
        var a = expected.Range(0, 360);
        var b = expected.Range(0, 360);
        var c = expected.Range(0, 360);

        // More than one frame, so that a component drawing again on each frame would be caught.
        host.Step(3);

        Assert.True(AngleBetween(Transform.Euler(a, b, c), o.Transform.LocalRotation) < 0.01f);
    }

    private sealed class Shaking
    {
        public readonly HeadlessHost Host = new();
        public readonly SceneAssets Assets = new();
        public readonly ShakePhon Shake;
        public int Events;

        public Shaking(float threshold = 2.5f, float interval = 1.5f)
        {
            // Listens on the same event object that is handed to the component below, before any
            // frame has run.
            Assets.shakePhoneEvent.AddListener(() => Events++);
            Shake = Host.Scene.CreateObject("Managers").AddComponent(new ShakePhon
            {
                S = Assets.Settings,
                ShakeDetectionThreshold = threshold,
                MinShakeInterval = interval,
                shakePhoneEvent = Assets.shakePhoneEvent,
            });
            Host.Load();
        }

        public Vector3 Acceleration
        {
            set => Host.Platform.Sensors.Acceleration = value;
        }
    }

    [Theory]
    [InlineData(2.5f, 1)]
    [InlineData(2.4999f, 0)]
    [InlineData(-2.6f, 1)]
    public void A_single_frame_at_or_above_the_threshold_is_a_shake(float y, int events)
    {
        var s = new Shaking();
        // 100 frames are about 1.67 s, past the 1.5 s interval, so the threshold alone decides. It
        // is inclusive and compares the strength, not the sign: -2.6 counts.
        s.Host.Step(100);

        s.Acceleration = new Vector3(0f, y, 0f);
        s.Host.Step();

        Assert.Equal(events, s.Events);
    }

    [Fact]
    public void With_the_setting_off_no_shake_counts()
    {
        var s = new Shaking();
        s.Assets.shakePhone.Set(false);
        s.Acceleration = new Vector3(4f, 4f, 4f);

        // Ten seconds at a strength of about 6.9 would raise several events if the setting were
        // ignored.
        s.Host.Step(600);

        Assert.Equal(0, s.Events);
    }

    [Fact]
    public void Continuous_shaking_raises_one_event_per_interval_the_first_once_the_interval_has_passed_since_start()
    {
        var s = new Shaking(interval: 1.5f);
        s.Acceleration = new Vector3(0f, 3f, 0f);
        var times = new List<double>();
        s.Assets.shakePhoneEvent.AddListener(() => times.Add(s.Host.Platform.Time.UnscaledTime));

        // Six seconds and one frame: the events fall near 1.5, 3, 4.5 and 6 s, and the extra frame
        // leaves room for the fourth.
        s.Host.Step(60 * 6 + 1);

        Assert.Equal(4, times.Count);
        Assert.InRange(times[0], 1.5, 1.5 + 1.5 / 60);
        // Time is checked once a frame, so a gap can overrun the interval slightly; one and a half
        // frames are allowed.
        for (var i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 1.5, 1.5 + 1.5 / 60);
    }

    [Fact]
    public void The_threshold_is_taken_at_start()
    {
        var s = new Shaking(threshold: 2.5f);
        s.Host.Step(100);

        // Raised after start, this must have no effect: 3 passes the 2.5 taken then, but would
        // miss 10.
        s.Shake.ShakeDetectionThreshold = 10f;
        s.Acceleration = new Vector3(0f, 3f, 0f);
        s.Host.Step();

        Assert.Equal(1, s.Events);
    }
}
