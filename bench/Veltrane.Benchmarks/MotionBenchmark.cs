using BenchmarkDotNet.Attributes;
using Veltrane.Wallpaper.Motion;

namespace Veltrane.Benchmarks;

/// <summary>The per-frame motion steps on one thread: the particles' follow step, the camera's step on each path, and the finger's.</summary>
[MemoryDiagnoser]
public class MotionBenchmark
{
    private MotionScene _relaxed = null!;
    private MotionScene _strict = null!;
    private MotionScene _gyro = null!;
    private MotionScene _acc = null!;

    [GlobalSetup]
    public void Setup()
    {
        _relaxed = new MotionScene(5000, FollowMode.Relaxed, hasGyroscope: true);
        _strict = new MotionScene(5000, FollowMode.Strict, hasGyroscope: true);
        _gyro = new MotionScene(10, FollowMode.Relaxed, hasGyroscope: true);
        _acc = new MotionScene(10, FollowMode.Relaxed, hasGyroscope: false);
        _gyro.Platform.Sensors.RotationRateUnbiased = new System.Numerics.Vector3(0.2f, -0.1f, 0.05f);
        _acc.Platform.Sensors.Acceleration = new System.Numerics.Vector3(0.1f, -0.7f, -0.6f);
    }

    [Benchmark(Description = "follow, 5000 particles, relaxed")]
    public void FollowRelaxed() => _relaxed.Follow.Follow();

    [Benchmark(Description = "follow, 5000 particles, strict")]
    public void FollowStrict() => _strict.Follow.Follow();

    [Benchmark(Description = "camera step, gyroscope path")]
    public void CameraGyro() => _gyro.Gyro.UpdateGyro();

    [Benchmark(Description = "camera step, accelerometer path")]
    public void CameraAcc() => _acc.Gyro.UpdateAcc();

    /// <summary>Sampling the held mouse: the finger update moves the finger target, the touch position moves the dragged emitter.</summary>
    [Benchmark(Description = "finger step (touch, target, drag)")]
    public void Finger() => _gyro.Touch.Advance(_gyro.Platform);
}
