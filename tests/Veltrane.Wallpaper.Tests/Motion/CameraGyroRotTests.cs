/*
 * Drives CameraGyroRot on a headless host with fake sensors and checks the angles it gives its
 * pivot. Three inputs are covered: a rotation rate summed into `rot`, an acceleration averaged
 * over twenty slots into `acc`, and a `Tilt` that maps straight to angles. Most tests start from
 * Setup, which has already run one frame when the test sets its sensor values, so frame and slot
 * counts begin at one.
 */
using System.Numerics;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Motion;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Wallpaper.Tests.Motion;

public class CameraGyroRotTests
{
    /// <summary>
    /// `configure` runs before the scene loads, so fields it sets are in place by the first frame.
    /// The sensor kind is chosen first for the same reason: the component picks its path at start.
    /// </summary>
    private static (HeadlessHost host, CameraGyroRot gyro, SceneAssets assets) Setup(bool hasGyroscope, Action<CameraGyroRot>? configure = null)
    {
        var host = new HeadlessHost();
        host.Platform.Sensors.HasGyroscope = hasGyroscope;
        var assets = new SceneAssets();
        var pivot = host.Scene.CreateObject("CameraPivot");
        var gyro = pivot.AddComponent(new CameraGyroRot { camSpirit = pivot, S = assets.Settings });
        configure?.Invoke(gyro);
        host.Load();
        host.Step();
        return (host, gyro, assets);
    }

    private static Vector3 Applied(CameraGyroRot g) => Signed(g.camSpirit.Transform.LocalEulerAngles);

    /// <summary>
    /// Brings angles above 180 to their negative equal, so that 348 reads as -12 and can be
    /// compared with signed limits.
    /// </summary>
    private static Vector3 Signed(Vector3 e) => new(e.X > 180 ? e.X - 360 : e.X, e.Y > 180 ? e.Y - 360 : e.Y, e.Z > 180 ? e.Z - 360 : e.Z);

    [Fact]
    public void Start_registers_the_instance_picks_the_path_and_reads_the_speed()
    {
        var (host, gyro, _) = Setup(hasGyroscope: false);
        Assert.Same(gyro, CameraGyroRot.ins);
        Assert.False(gyro.gyroAvail);
        Assert.True(host.Platform.Sensors.GyroscopeEnabled);
        Assert.Equal(18f, gyro.speedGyro);
        Assert.Equal(20, gyro.accDelta.Length);
    }

    [Theory]
    [InlineData(4, 22f)]
    [InlineData(0, 12f)]
    [InlineData(5, 18f)]
    [InlineData(-1, 18f)]
    public void A_speed_index_outside_the_table_takes_the_default(int index, float speed)
    {
        var (_, gyro, _) = Setup(hasGyroscope: true);
        // 5 and -1 lie just past either end of the table and must give 18 instead of throwing.
        gyro.SetSpeedGyro(index);
        Assert.Equal(speed, gyro.speedGyro);
    }

    [Fact]
    public void A_gyroscope_step_that_would_reach_the_limit_is_dropped_not_clamped()
    {
        var (host, gyro, _) = Setup(hasGyroscope: true);
        // The limit is 12, so a step of 0.5 from 11.9 would end at 12.4 and is left out whole.
        // Clamping would have stored 12 * 0.998 = 11.976 instead of 11.876.
        gyro.rot = new Vector3(11.9f, 0, 0);
        // One frame of 1/60 s at speed 18 turns 0.3 degrees per rad/s: 0.5 degrees needs 5/3 rad/s.
        host.Platform.Sensors.RotationRateUnbiased = new Vector3(0.5f / 0.3f, 0, 0);
        host.Step();
        Assert.Equal(11.9f * 0.998f, gyro.rot.X, 4);
        // The pivot still shows 11.9 because the angle is applied before the frame's drift back
        // shrinks `rot` by 0.998.
        Assert.Equal(11.9f, Applied(gyro).X, 3);

        // A step away from the limit is accepted at once: 11.876 - 0.5 = 11.376, then times 0.998.
        // A dropped step therefore doesn't lock the axis.
        host.Platform.Sensors.RotationRateUnbiased = new Vector3(-0.5f / 0.3f, 0, 0);
        host.Step();
        Assert.Equal((11.9f * 0.998f - 0.5f) * 0.998f, gyro.rot.X, 4);
    }

    [Fact]
    public void Roll_stays_zero_at_a_zero_range_and_the_second_pivot_turns_yaw_into_roll()
    {
        var second = new SceneObject("Shape pivot");
        var (host, gyro, _) = Setup(hasGyroscope: true, g =>
        {
            g.objectSpirit = second;
            g.useObjectSpirit = true;
        });
        // At 0.3 degrees per rad/s, these rates ask for 0.06 of pitch, 0.12 of yaw and 0.9 of
        // roll; the roll is refused by its zero range.
        host.Platform.Sensors.RotationRateUnbiased = new Vector3(0.2f, 0.4f, 3f);
        host.Step();
        Assert.Equal(0f, gyro.rot.Z);
        var a = Applied(gyro);
        Assert.Equal(0.06f, a.X, 4);
        Assert.Equal(0.12f, a.Y, 4);
        Assert.Equal(0f, a.Z, 4);
        // The second pivot gets the same pitch, but the 0.12 of yaw arrives on Z and its Y stays
        // level.
        var s = Signed(second.Transform.LocalEulerAngles);
        Assert.Equal(0.06f, s.X, 4);
        Assert.Equal(0f, s.Y, 4);
        Assert.Equal(0.12f, s.Z, 4);
    }

    [Fact]
    public void With_the_switch_off_the_angles_fall_to_88_7_percent_in_a_second()
    {
        var (host, gyro, assets) = Setup(hasGyroscope: true);
        gyro.rot = new Vector3(10f, -5f, 0f);
        // With the switch on, this rate would add 0.9 degrees a frame; the expected values hold
        // only if it is ignored and the drift alone acts.
        host.Platform.Sensors.RotationRateUnbiased = new Vector3(3, 3, 3);
        assets.gyroscope.Set(false);
        host.Step(60);
        // 0.998 to the power 60 is about 0.8868. The 0.887 here is rounded, hence the single
        // decimal of tolerance; the next line uses the exact power.
        Assert.Equal(10f * 0.887f, gyro.rot.X, 1);
        Assert.Equal(-5f * MathF.Pow(0.998f, 60), gyro.rot.Y, 4);
    }

    [Fact]
    public void A_zero_frame_time_adds_nothing_and_takes_nothing_back_on_the_gyroscope_path()
    {
        var (host, gyro, _) = Setup(hasGyroscope: true);
        gyro.rot = new Vector3(2f, 0, 0);
        host.Platform.Sensors.RotationRateUnbiased = new Vector3(5, 5, 5);
        // With no time passed, the rate contributes 5 * 0 and the drift factor must be 0.998 to
        // the power 0, which is 1. A fixed 0.998 per frame would give 1.996.
        host.Step(1, 0f);
        Assert.Equal(new Vector3(2f, 0, 0), gyro.rot);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(15)]
    [InlineData(120)]
    public void The_gyroscope_paths_drift_back_takes_the_same_time_at_any_frame_rate(int rate)
    {
        var (host, gyro, _) = Setup(hasGyroscope: true);
        host.Platform.Sensors.RotationRateUnbiased = Vector3.Zero;
        gyro.rot = new Vector3(0, -5f, 0);
        // Each case runs one second in all. The drift per frame must therefore depend on its
        // length: at 15 fps a frame stands for four of 1/60 s and shrinks the angle by 0.998 to
        // the power 4.
        host.Step(rate, 1f / rate);
        Assert.Equal(-5f * MathF.Pow(0.998f, 60), gyro.rot.Y, 3);
    }

    [Fact]
    public void On_its_first_frame_the_accelerometer_path_averages_one_sample_over_twenty()
    {
        var host = new HeadlessHost();
        // Set before the first frame, which Setup would already have spent; this is why the host
        // is built by hand here.
        host.Platform.Sensors.Acceleration = new Vector3(0.4f, 0f, 0f);
        var assets = new SceneAssets();
        var pivot = host.Scene.CreateObject("CameraPivot");
        var gyro = pivot.AddComponent(new CameraGyroRot { camSpirit = pivot, S = assets.Settings });
        host.Load();
        host.Step();
        // k = 1/60 * 18 * 90 = 27: one slot of 0.4 * 27 in twenty.
        Assert.Equal(0.4f * 27f / 20f, gyro.acc.X, 4);
        Assert.Equal(1, gyro.accIndex);
    }

    [Fact]
    public void With_zero_acceleration_the_pitch_of_minus_twenty_is_limited_to_minus_twelve()
    {
        var (host, gyro, _) = Setup(hasGyroscope: false);
        host.Platform.Sensors.Acceleration = Vector3.Zero;
        // With the start-up frame, twenty frames: every slot written once.
        host.Step(19);
        // The index rests at 20 after the last slot is written and returns to the start only with
        // the next sample, which leaves it at 1.
        Assert.Equal(20, gyro.accIndex);
        Assert.Equal(-12f, gyro.acc.Y);
        Assert.Equal(0f, gyro.acc.X);
        // `acc.Y` drives the pivot's pitch and `acc.X` its yaw, so the limit shows up on X here.
        Assert.Equal(-12f, Applied(gyro).X, 3);
        Assert.Equal(0f, Applied(gyro).Y, 3);

        // The ring buffer wraps: the twenty-first sample overwrites the first slot.
        host.Platform.Sensors.Acceleration = new Vector3(0.2f, 0f, 0f);
        host.Step();
        Assert.Equal(1, gyro.accIndex);
        Assert.Equal(0.2f * 27f / 20f, gyro.acc.X, 4);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(12)]
    [InlineData(120)]
    public void On_the_accelerometer_path_the_angle_and_its_easing_are_the_same_at_any_frame_rate_and_the_switch_off_returns_to_level(int rate)
    {
        var (host, gyro, assets) = Setup(hasGyroscope: false);
        host.Platform.Sensors.Acceleration = new Vector3(0.1f, 0f, 0f);
        // Twenty frames of 1/60 s fill the whole window, a third of a second, with the first tilt.
        host.Step(20, 1f / 60f);
        Assert.Equal(0.1f * 27f, gyro.acc.X, 3);
        // Half the window's time at the new rate, half of it still at the old tilt.
        host.Platform.Sensors.Acceleration = new Vector3(0.3f, 0f, 0f);
        // A sixth of a second is 5, 2 or 20 frames, so a new rate must be divisible by 6. The mean
        // of 0.1 and 0.3 gives 0.2. The factor must stay 27 at each rate; scaled by the frame
        // time, it would be 135 at 12 fps.
        host.Step(rate / 6, 1f / rate);
        Assert.Equal(0.2f * 27f, gyro.acc.X, 2);
        // Half a second outlasts the window, so no sample of the old tilt is left in the mean.
        host.Step(rate / 2, 1f / rate);
        Assert.Equal(0.3f * 27f, gyro.acc.X, 3);

        assets.gyroscope.Set(false);
        // Switched off, the same half second is enough to bring the angles to exactly zero.
        host.Step(rate / 2, 1f / rate);
        Assert.Equal(Vector3.Zero, Applied(gyro));
    }

    // Speed entries 0, 2 (the default) and 4: 12, 18 and 22 against 18.
    [Theory]
    [InlineData(2, 0f, 0f, 0f, 0f)]
    [InlineData(2, 1f, -1f, 12f, 15f)]
    [InlineData(2, 0.5f, 0.5f, -6f, 7.5f)]
    [InlineData(0, 0f, 0f, 0f, 0f)]
    [InlineData(0, -1f, 1f, -8f, -10f)]
    [InlineData(4, 1f, 1f, -12f, 15f)]
    public void A_tilt_of_its_own_turns_the_camera_straight_level_at_the_centre_at_any_speed(int speed, float x, float y, float pitch, float yaw)
    {
        // A device with a gyroscope too: its own tilt goes first.
        var (host, gyro, assets) = Setup(hasGyroscope: true);
        assets.gyroscopeSpeed.Set(speed);
        gyro.SetSpeedGyro(speed);
        host.Platform.Sensors.Tilt = new Vector2(x, y);
        // A strong rate that would show in the angles if the gyroscope path also ran.
        host.Platform.Sensors.RotationRateUnbiased = new Vector3(5, 5, 5);
        host.Step(3);

        // Pitch is -12 * y and yaw 15 * x, scaled by speed / 18. Entry 0 scales by 12/18, so y = 1
        // gives -8 and x = -1 gives -10. Entry 4 would give -14.7 and 18.3 and is held at -12 and
        // 15.
        Assert.Equal(pitch, Applied(gyro).X, 3);
        Assert.Equal(yaw, Applied(gyro).Y, 3);

        assets.gyroscope.Set(false);
        // One frame is enough to return to level, unlike the slow drift of the gyroscope path.
        host.Step();
        Assert.Equal(Vector3.Zero, Applied(gyro));
    }
}
