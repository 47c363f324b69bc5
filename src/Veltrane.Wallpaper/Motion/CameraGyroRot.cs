using System.Numerics;
using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.Motion;

/// <summary>
/// Parallax: turns the camera pivot by a few degrees as the device turns. With a gyroscope the
/// angles follow its rotation rate and drift back to rest; without one they follow the
/// accelerometer's tilt through a moving average over <see cref="accMax"/> sixtieths of a second;
/// both paths run in time, not frames, so a lower frame rate tilts and eases the same. A device that
/// gives a tilt of its own (<see cref="Sensors.Tilt"/>, a pointer standing in for one) turns it straight.
/// </summary>
public sealed class CameraGyroRot : Component
{
    /// <summary>The most recently created instance. Kept per thread: a program runs its scene on one thread, and tests that run scenes side by side each see their own.</summary>
    [ThreadStatic]
    public static CameraGyroRot? ins;

    /// <summary>Declared with the class; nothing reads it.</summary>
    public static bool initialized;

    public required SceneObject camSpirit;
    public SceneObject? objectSpirit;
    public bool useObjectSpirit;

    public Vector3 gyro;

    /// <summary>Accelerometer path: the moving average, then the clamped angles (x yaw, y pitch).</summary>
    public Vector3 acc;

    /// <summary>Gyroscope path: accumulated pitch, yaw and roll in degrees.</summary>
    public Vector3 rot;

    public Vector3[] accDelta = Array.Empty<Vector3>();
    public int accMax = 20;
    public float speedBack = 0.998f;
    public float speedGyro = 25f;
    public float xRotRange = 12f;
    public float yRotRange = 15f;
    public float zRotRange;

    /// <summary>The pivot's local position and rotation at start; nothing reads them.</summary>
    public Vector3 p;
    public Quaternion r;

    /// <summary>The frame time the path's constants were tuned at; both paths keep their speed in time at any frame rate.</summary>
    public const float ReferenceFrameTime = 1f / 60f;

    private float _slotTime;

    public bool gyroAvail = true;
    public bool accAvail = true;
    public required AplicationSettings S;
    public int accIndex;

    protected override void OnCreate() => ins = this;

    protected override void OnStart()
    {
        var sensors = Platform.Sensors;
        gyroAvail = sensors.HasGyroscope;
        sensors.GyroscopeEnabled = true;
        accDelta = new Vector3[Math.Max(1, accMax)];
        p = camSpirit.Transform.LocalPosition;
        r = camSpirit.Transform.LocalRotation;
        SetSpeedGyro(S.gyroscopeSpeed.Value);
    }

    protected override void OnUpdate()
    {
        if (Platform.Sensors.Tilt is { } tilt) UpdateTilt(tilt);
        else if (gyroAvail) UpdateGyro();
        else UpdateAcc();
    }

    /// <summary>
    /// The edges of the tilt (−1 and 1) at the limits of the pitch and yaw ranges at the default speed,
    /// further in at a slower one, the limits at most; the centre is always level, and the gyroscope
    /// toggle off holds it there.
    /// </summary>
    public void UpdateTilt(Vector2 tilt)
    {
        var reach = S.gyroscope.Value ? speedGyro / S.gyroscopeSpeedDATA[S.gyroscopeSpeedDef] : 0f;
        acc.X = Math.Clamp(tilt.X * yRotRange * reach, -yRotRange, yRotRange);
        // Tilted up looks up: a negative pitch.
        acc.Y = Math.Clamp(-tilt.Y * xRotRange * reach, -xRotRange, xRotRange);
        camSpirit.Transform.LocalRotation = Transform.Euler(acc.Y, acc.X, 0f);
    }

    public void UpdateGyro()
    {
        var time = Platform.Time;
        gyro = S.gyroscope.Value ? Platform.Sensors.RotationRateUnbiased : Vector3.Zero;
        var k = time.DeltaTime * speedGyro / time.TimeScale;
        gyro *= k;

        rot.X = Step(rot.X, gyro.X, xRotRange);
        rot.Y = Step(rot.Y, gyro.Y, yRotRange);
        rot.Z = Step(rot.Z, gyro.Z, zRotRange);

        var a = new Vector3(Applied(rot.X, xRotRange), Applied(rot.Y, yRotRange), Applied(rot.Z, zRotRange));
        camSpirit.Transform.LocalRotation = Transform.Euler(a.X, a.Y, 0f);
        if (useObjectSpirit && objectSpirit is not null)
            objectSpirit.Transform.LocalRotation = Transform.Euler(a.X, 0f, a.Y + a.Z);

        // The drift back is speedBack a reference frame, whatever the frame rate.
        rot *= MathF.Pow(speedBack, time.DeltaTime / ReferenceFrameTime);
    }

    public void UpdateAcc()
    {
        var time = Platform.Time;
        var on = S.gyroscope.Value;
        var a = Platform.Sensors.Acceleration;
        gyro = on ? new Vector3(a.X, a.Y, 0f) : Vector3.Zero;
        var k = ReferenceFrameTime * speedGyro / time.TimeScale * 90f;
        gyro *= k;

        // The slots hold one reference frame each, so the average spans the same time at any rate:
        // a slow frame fills several, a fast one part of one.
        _slotTime += time.DeltaTime;
        for (var slots = 0; _slotTime >= ReferenceFrameTime * 0.999f && slots < accDelta.Length; slots++)
        {
            _slotTime -= ReferenceFrameTime;
            if (accIndex > accMax - 1) accIndex = 0;
            accDelta[accIndex] = gyro;
            accIndex++;
        }
        if (_slotTime >= ReferenceFrameTime) _slotTime = 0f;

        var sum = Vector2.Zero;
        for (var i = 0; i < accDelta.Length; i++) sum += new Vector2(accDelta[i].X, accDelta[i].Y);
        acc.X = sum.X / accMax;
        acc.Y = sum.Y / accMax;

        var pitch = on ? -20f - acc.Y : acc.Y;
        acc.Y = Math.Clamp(pitch, -xRotRange, xRotRange);
        acc.X = Math.Clamp(acc.X, -yRotRange, yRotRange);
        camSpirit.Transform.LocalRotation = Transform.Euler(acc.Y, acc.X, 0f);
    }

    /// <summary>The speed of table entry <paramref name="g"/>; an index outside the table takes the default entry.</summary>
    public void SetSpeedGyro(int g)
    {
        var table = S.gyroscopeSpeedDATA;
        if (g < 0 || g >= table.Length) g = S.gyroscopeSpeedDef;
        speedGyro = table[g];
    }

    // A step that would reach the limit is dropped, not clamped.
    private static float Step(float angle, float step, float limit)
    {
        var candidate = angle + step;
        return MathF.Abs(candidate) < limit ? candidate : angle;
    }

    private static float Applied(float angle, float limit) =>
        MathF.Abs(angle) < limit ? angle : angle > 0f ? limit : -limit;
}
