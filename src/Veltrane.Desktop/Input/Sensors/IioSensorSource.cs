using System.Globalization;
using System.Numerics;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>
/// The machine's Industrial I/O accelerometer and gyroscope, as Linux shows them under
/// /sys/bus/iio/devices: each axis is raw × scale (plus the channel's offset), turned into the
/// screen's axes by the device's mounting matrix; acceleration in m/s² becomes g. The attribute
/// files stay open. Reading one can wait on the sensor's bus, so a reader thread of its own reads
/// them once a frame when the frame asks, and the frame takes the last reading it finished: the
/// frame never waits, and the readings are at most a frame old.
/// </summary>
public sealed class IioSensorSource : IMotionSource
{
    public const string DefaultRoot = "/sys/bus/iio/devices";
    private const double StandardGravity = 9.80665;

    private readonly Channel _accel;
    private readonly Channel? _gyro;
    private readonly AutoResetEvent _wake = new(false);
    private readonly object _gate = new();
    private readonly Thread _reader;
    private Vector3 _acceleration;
    private Vector3 _rotationRate;
    private volatile bool _lost;
    private int _failures;

    /// <summary>Readings in a row that may fail (about a second of frames) before a device that is still there counts as lost.</summary>
    private const int FailuresBeforeLost = 60;
    private volatile bool _disposed;

    private IioSensorSource(Channel accel, Channel? gyro)
    {
        _accel = accel;
        _gyro = gyro;
        // The first reading is made here, so the first frame has one.
        ReadOnce();
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "IIO sensors" };
        _reader.Start();
    }

    public string Description => "iio accelerometer " + _accel.Device + (_gyro is null ? ", no gyroscope" : ", gyroscope " + _gyro.Device);

    public bool HasGyroscope => _gyro is not null;

    /// <summary>The first accelerometer under <paramref name="root"/> with the first gyroscope, or null when there is no accelerometer.</summary>
    public static IioSensorSource? Open(string root, Log log)
    {
        if (!Directory.Exists(root)) return null;
        Channel? accel = null, gyro = null;
        foreach (var device in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            try
            {
                accel ??= Channel.Open(device, "accel", 1.0 / StandardGravity);
                gyro ??= Channel.Open(device, "anglvel", 1.0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                log.Warning($"SENSORS : {Path.GetFileName(device)} cannot be read: {e.Message}");
            }
        }
        if (accel is null)
        {
            gyro?.Dispose();
            return null;
        }
        return new IioSensorSource(accel, gyro);
    }

    public bool TryRead(float deltaTime, out Vector3 acceleration, out Vector3 rotationRate)
    {
        lock (_gate)
        {
            acceleration = _acceleration;
            rotationRate = _rotationRate;
        }
        if (_lost) return false;
        _wake.Set();
        return true;
    }

    private void ReadLoop()
    {
        while (true)
        {
            _wake.WaitOne();
            if (_disposed || _lost) return;
            ReadOnce();
        }
    }

    private void ReadOnce()
    {
        try
        {
            var acceleration = _accel.Read();
            var rate = _gyro?.Read() ?? Vector3.Zero;
            lock (_gate)
            {
                _acceleration = acceleration;
                _rotationRate = rate;
            }
            _failures = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A device that went is lost at once; a reading that failed once keeps the last one.
            if (!_accel.Present || _gyro is { Present: false } || ++_failures >= FailuresBeforeLost) _lost = true;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _wake.Set();
        _reader.Join(TimeSpan.FromSeconds(1));
        _accel.Dispose();
        _gyro?.Dispose();
        _wake.Dispose();
    }

    /// <summary>The three axes of one kind of channel ("accel", "anglvel") of one device.</summary>
    private sealed class Channel : IDisposable
    {
        private readonly string _directory;
        private readonly SysfsValue[] _raw;
        private readonly double[] _scale;
        private readonly double[] _offset;
        private readonly Matrix4x4 _mount;
        private readonly double _unit;

        private Channel(string directory, SysfsValue[] raw, double[] scale, double[] offset, Matrix4x4 mount, double unit)
        {
            _directory = directory;
            _raw = raw;
            _scale = scale;
            _offset = offset;
            _mount = mount;
            _unit = unit;
        }

        public string Device => Path.GetFileName(_directory);

        public static Channel? Open(string directory, string kind, double unit)
        {
            var axes = new[] { "x", "y", "z" };
            if (!axes.All(a => File.Exists(Path.Combine(directory, $"in_{kind}_{a}_raw")))) return null;
            var scale = axes.Select(a => Number(directory, $"in_{kind}_{a}_scale", $"in_{kind}_scale") ?? 1.0).ToArray();
            var offset = axes.Select(a => Number(directory, $"in_{kind}_{a}_offset", $"in_{kind}_offset") ?? 0.0).ToArray();
            var mount = Mount(directory, kind);
            var raw = axes.Select(a => new SysfsValue(Path.Combine(directory, $"in_{kind}_{a}_raw"))).ToArray();
            return new Channel(directory, raw, scale, offset, mount, unit);
        }

        /// <summary>Whether the device's directory is still there; a removed device's goes, while a file kept open might still answer.</summary>
        public bool Present => Directory.Exists(_directory);

        public Vector3 Read()
        {
            if (!Present) throw new IOException($"{Device} is gone.");
            var v = new Vector3(
                (float)((_raw[0].Read() + _offset[0]) * _scale[0] * _unit),
                (float)((_raw[1].Read() + _offset[1]) * _scale[1] * _unit),
                (float)((_raw[2].Read() + _offset[2]) * _scale[2] * _unit));
            // Rows of the mounting matrix give each screen axis from the sensor's axes.
            return new Vector3(
                _mount.M11 * v.X + _mount.M12 * v.Y + _mount.M13 * v.Z,
                _mount.M21 * v.X + _mount.M22 * v.Y + _mount.M23 * v.Z,
                _mount.M31 * v.X + _mount.M32 * v.Y + _mount.M33 * v.Z);
        }

        public void Dispose()
        {
            foreach (var r in _raw) r.Dispose();
        }

        private static double? Number(string directory, params string[] names)
        {
            foreach (var name in names)
            {
                var path = Path.Combine(directory, name);
                if (!File.Exists(path)) continue;
                var text = File.ReadAllText(path).Trim();
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return value;
                throw new FormatException($"{name} holds '{text}', not a number");
            }
            return null;
        }

        private static Matrix4x4 Mount(string directory, string kind)
        {
            foreach (var name in new[] { $"in_{kind}_mount_matrix", "in_mount_matrix", "mount_matrix" })
            {
                var path = Path.Combine(directory, name);
                if (!File.Exists(path)) continue;
                var text = File.ReadAllText(path).Trim();
                var rows = text.Split(';');
                var cells = rows.Select(r => r.Split(',').Select(c => c.Trim()).ToArray()).ToArray();
                if (cells.Length != 3 || cells.Any(r => r.Length != 3))
                    throw new FormatException($"{name} holds '{text}', not three rows of three numbers");
                var m = new float[9];
                for (var i = 0; i < 9; i++)
                    if (!float.TryParse(cells[i / 3][i % 3], NumberStyles.Float, CultureInfo.InvariantCulture, out m[i]))
                        throw new FormatException($"{name} holds '{text}', not three rows of three numbers");
                return new Matrix4x4(m[0], m[1], m[2], 0, m[3], m[4], m[5], 0, m[6], m[7], m[8], 0, 0, 0, 0, 1);
            }
            return Matrix4x4.Identity;
        }
    }
}
