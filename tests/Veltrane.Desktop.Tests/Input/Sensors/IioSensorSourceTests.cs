/*
 * Runs IioSensorSource over a fake tree of attribute files, alone and as the first source of a
 * MotionSensorSampler with the pointer behind it. The source's reader works beside the frames and
 * is woken by them, so a changed file shows up only some frames later. Tests that wait for such a
 * change therefore keep stepping frames, for five seconds at most. Log lines land in _lines, where
 * the tests look for them.
 */
using System.Numerics;
using Veltrane.Desktop.Input.Sensors;
using Veltrane.Engine;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Tests.Input.Sensors;

public class IioSensorSourceTests
{
    private readonly CapturingLogSink _lines = new();
    private readonly Log _log;

    public IioSensorSourceTests() => _log = new Log(_lines);

    [Fact]
    public void Raw_times_scale_turned_by_the_mounting_matrix_gives_g_and_radians_a_second()
    {
        using var tree = new FakeIioTree();
        // 9.80665 m/s² per 1000 counts: raw (0, -1000, 500) is (0, -1, 0.5) g before the mounting.
        tree.Device("iio:device0", "accel", (0, -1000, 500),
            ("in_accel_scale", "0.00980665"),
            ("in_accel_mount_matrix", "0, 1, 0; -1, 0, 0; 0, 0, 1"));
        // A scale for each axis instead of a shared one, and no mounting matrix: 10 x 0.01, 20 x
        // 0.01 and -30 x 0.02 give (0.1, 0.2, -0.6) with the axes unturned.
        tree.Device("iio:device1", "anglvel", (10, 20, -30), ("in_anglvel_x_scale", "0.01"), ("in_anglvel_y_scale", "0.01"), ("in_anglvel_z_scale", "0.02"));
        using var source = IioSensorSource.Open(tree.Root, _log)!;

        Assert.True(source.HasGyroscope);
        Assert.True(source.TryRead(1f / 60f, out var acc, out var rate));
        // Each matrix row gives one output axis: x = 1 x -1 = -1, y = -1 x 0 = 0, z = 1 x 0.5 =
        // 0.5.
        AssertNear(new Vector3(-1f, 0f, 0.5f), acc);
        AssertNear(new Vector3(0.1f, 0.2f, -0.6f), rate);

        // The files stay open and are read again each frame; the frame sees the reading a frame later.
        tree.SetRaw("iio:device0", "accel", (1000, 0, 0));
        // Raw (1000, 0, 0) is (1, 0, 0) g, and the second matrix row turns it into y = -1.
        AssertNear(new Vector3(0f, -1f, 0f), FramesUntil(source, new Vector3(0f, -1f, 0f)));
    }

    /// <summary>Reads as frames do, each frame waking the reader, until the reading is <paramref name="expected"/> or five seconds pass.</summary>
    private static Vector3 FramesUntil(IioSensorSource source, Vector3 expected)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        Vector3 acc;
        do
        {
            source.TryRead(1f / 60f, out acc, out _);
            if (Vector3.Distance(acc, expected) < 1e-4f) break;
            Thread.Sleep(2);
        } while (waited.ElapsedMilliseconds < 5000);
        // After a timeout this is the last reading rather than an exception, so the caller's
        // comparison fails and shows the value that was stuck.
        return acc;
    }

    [Fact]
    public void A_tree_without_an_accelerometer_gives_no_source_and_a_bad_attribute_is_logged()
    {
        using var tree = new FakeIioTree();
        Assert.Null(IioSensorSource.Open(Path.Combine(tree.Root, "missing"), _log));
        // A gyroscope alone is not enough to open a source.
        tree.Device("iio:device0", "anglvel", (0, 0, 0));
        Assert.Null(IioSensorSource.Open(tree.Root, _log));

        // Four numbers where a 3x3 matrix needs nine: the accelerometer is turned down, and the
        // warning must name both the device and the attribute.
        tree.Device("iio:device1", "accel", (0, 0, 0), ("in_accel_mount_matrix", "1, 0; 0, 1"));
        Assert.Null(IioSensorSource.Open(tree.Root, _log));
        Assert.Contains(_lines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("iio:device1") && e.Message.Contains("mount_matrix"));
    }

    [Fact]
    public void A_vanished_device_is_logged_once_and_the_pointer_takes_over()
    {
        using var tree = new FakeIioTree();
        var dir = tree.Device("iio:device0", "accel", (0, -1000, 0), ("in_accel_scale", "0.00980665"));
        // Pixels run from 0 to 99, so 49.5 is the exact centre and gives no tilt.
        var pointer = new PointerTiltSource(new FixedPointer(new Vector2(49.5f, 49.5f), new Vector2(100, 100)));
        // Order is preference: the sampler starts with the device and falls back to the pointer.
        var sampler = new MotionSensorSampler(new IMotionSource[] { IioSensorSource.Open(tree.Root, _log)!, pointer }, _log);
        var platform = new Platform(_log);
        sampler.Start(platform);
        Assert.Contains("SENSORS : iio accelerometer iio:device0, no gyroscope", _lines.Entries.Select(e => e.Message));
        Assert.False(platform.Sensors.FromPointer);

        sampler.Advance(platform);
        AssertNear(new Vector3(0, -1, 0), platform.Sensors.Acceleration);

        // A reading that fails while the device is there keeps the last one.
        File.WriteAllText(Path.Combine(dir, "in_accel_x_raw"), "garbage\n");
        // Several frames with short pauses, so the reader has time to meet the bad text before the
        // checks below.
        for (var i = 0; i < 20; i++)
        {
            sampler.Advance(platform);
            Thread.Sleep(1);
        }
        Assert.IsType<IioSensorSource>(sampler.Current);
        AssertNear(new Vector3(0, -1, 0), platform.Sensors.Acceleration);

        Directory.Delete(dir, recursive: true);
        // The reader notices at its next reading; the frame after that changes over.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The time limit keeps a missed changeover from hanging the test; the check on Current
        // then fails instead.
        while (sampler.Current is IioSensorSource && waited.ElapsedMilliseconds < 5000)
        {
            sampler.Advance(platform);
            Thread.Sleep(2);
        }
        // One more frame after the changeover, so the values checked below come from the pointer.
        sampler.Advance(platform);

        Assert.Same(pointer, sampler.Current);
        // The motion texts speak of the pointer from now on.
        Assert.True(platform.Sensors.FromPointer);
        // Many frames ran after the folder went, so a message repeated each frame would fail here.
        Assert.Single(_lines.Entries, e => e.Message.Contains("stopped"));
        Assert.Contains("now the pointer", _lines.Entries.Single(e => e.Message.Contains("stopped")).Message);
        // The pointer at the centre: a device held still at the level view.
        Assert.Equal(Vector2.Zero, platform.Sensors.Tilt);
        AssertNear(Veltrane.Engine.Input.Sensors.AtRest, platform.Sensors.Acceleration);
    }

    [Fact]
    public void Reading_the_open_files_each_frame_allocates_nothing()
    {
        using var tree = new FakeIioTree();
        tree.Device("iio:device0", "accel", (1, 2, 3), ("in_accel_mount_matrix", "0, 1, 0; 1, 0, 0; 0, 0, -1"));
        tree.Device("iio:device1", "anglvel", (4, 5, 6));
        var platform = new Platform(_log);
        var sampler = new MotionSensorSampler(new IMotionSource[] { IioSensorSource.Open(tree.Root, _log)! }, _log);
        sampler.Start(platform);
        // Warm-up: what is allocated once, on the first frames, must not count against the steady
        // ones.
        for (var i = 0; i < 10; i++) sampler.Advance(platform);

        // Counts the calling thread only, so this measures what a frame costs and not what another
        // thread allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) sampler.Advance(platform);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the gyroscope was open as well, so the zero above covers both devices.
        Assert.True(platform.Sensors.HasGyroscope);
    }

    /// <summary>
    /// The limit is on the distance between the vectors, so the errors of the three axes count
    /// together.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/// <summary>A pointer that stays where it is put.</summary>
internal sealed class FixedPointer : IScreenPointer
{
    public FixedPointer(Vector2 position, Vector2 size)
    {
        Position = position;
        Size = size;
    }

    /// <summary>
    /// Can be set, so a test can move the pointer between frames.
    /// </summary>
    public Vector2 Position { get; set; }

    public Vector2 Size { get; }

    public string Description => "the pointer (test)";

    /// <summary>
    /// Succeeds on each call, so a sampler that falls back to this pointer has a reading at once.
    /// </summary>
    public bool TryGet(out Vector2 position, out Vector2 screenSize)
    {
        position = Position;
        screenSize = Size;
        return true;
    }

    public void Dispose() { }
}
