using System.Globalization;
using System.Numerics;
using Veltrane.Engine.Files;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>
/// A recorded motion, from a CSV file with one sample a line:
/// <c>time_s, accel_x_g, accel_y_g, accel_z_g[, gyro_x_rad_s, gyro_y_rad_s, gyro_z_rad_s]</c>.
/// Times are seconds and rise strictly; every line has the same columns (with the three gyroscope
/// columns the trace has a gyroscope). Empty lines and lines starting with '#' are skipped, and so
/// is a first line of column names.
/// </summary>
public sealed class MotionTrace
{
    private readonly float[] _times;
    private readonly Vector3[] _acceleration;
    private readonly Vector3[] _rotation;

    private MotionTrace(float[] times, Vector3[] acceleration, Vector3[] rotation, bool hasGyroscope)
    {
        _times = times;
        _acceleration = acceleration;
        _rotation = rotation;
        HasGyroscope = hasGyroscope;
    }

    public bool HasGyroscope { get; }

    public int Count => _times.Length;

    /// <summary>Seconds from the first sample to the last.</summary>
    public float Duration => _times[^1] - _times[0];

    /// <summary>The most a trace file may hold: about a million samples.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Reads the trace; a FIFO, a device or a file over <see cref="MaxFileBytes"/> is refused unread.</summary>
    public static MotionTrace Load(string path)
    {
        var lines = new List<string>();
        try
        {
            using var file = NamedFile.OpenRead(path, MaxFileBytes, out var refusal)
                ?? throw new MotionTraceException($"the motion trace '{Shown(path)}' cannot be read: {refusal}");
            using var reader = new StreamReader(file);
            while (reader.ReadLine() is { } line) lines.Add(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new MotionTraceException($"the motion trace '{Shown(path)}' cannot be read: {e.Message}");
        }
        return Parse(lines, path);
    }

    /// <summary>Text from the file or the command line as a message may show it: control characters as '?', at most 60 characters.</summary>
    private static string Shown(string text)
    {
        var shown = text.Length > 60 ? text[..60] + "..." : text;
        return string.Create(shown.Length, shown, (span, from) =>
        {
            for (var i = 0; i < from.Length; i++) span[i] = char.IsControl(from[i]) ? '?' : from[i];
        });
    }

    public static MotionTrace Parse(IReadOnlyList<string> lines, string name)
    {
        var times = new List<float>();
        var acc = new List<Vector3>();
        var rot = new List<Vector3>();
        var columns = 0;
        var sawData = false;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var cells = line.Split(',');
            if (!sawData && !float.TryParse(cells[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                sawData = true;
                continue;
            }
            sawData = true;
            if (cells.Length is not (4 or 7)) throw Fault(name, i, $"{cells.Length} columns where 4 or 7 belong");
            if (columns != 0 && cells.Length != columns) throw Fault(name, i, $"{cells.Length} columns after lines of {columns}");
            columns = cells.Length;
            var v = new float[cells.Length];
            for (var c = 0; c < cells.Length; c++)
                if (!float.TryParse(cells[c].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[c]) || !float.IsFinite(v[c]))
                    throw Fault(name, i, $"'{Shown(cells[c].Trim())}' is not a number");
            if (times.Count > 0 && !(v[0] > times[^1])) throw Fault(name, i, $"time {Shown(cells[0].Trim())} does not come after {times[^1].ToString(CultureInfo.InvariantCulture)}");
            times.Add(v[0]);
            acc.Add(new Vector3(v[1], v[2], v[3]));
            rot.Add(columns == 7 ? new Vector3(v[4], v[5], v[6]) : Vector3.Zero);
        }
        if (times.Count == 0) throw new MotionTraceException($"the motion trace '{Shown(name)}' holds no samples");
        return new MotionTrace(times.ToArray(), acc.ToArray(), rot.ToArray(), columns == 7);
    }

    /// <summary>The readings <paramref name="seconds"/> after the first sample, between samples in a straight line, round again after the last.</summary>
    public void Sample(double seconds, out Vector3 acceleration, out Vector3 rotationRate)
    {
        var n = _times.Length;
        var duration = Duration;
        var t = _times[0] + (float)(duration > 0f ? seconds % duration : 0.0);
        if (n == 1 || t <= _times[0])
        {
            acceleration = _acceleration[0];
            rotationRate = _rotation[0];
            return;
        }
        var hi = Array.BinarySearch(_times, t);
        if (hi >= 0)
        {
            acceleration = _acceleration[hi];
            rotationRate = _rotation[hi];
            return;
        }
        hi = Math.Min(~hi, n - 1);
        var lo = hi - 1;
        var f = (t - _times[lo]) / (_times[hi] - _times[lo]);
        acceleration = Vector3.Lerp(_acceleration[lo], _acceleration[hi], f);
        rotationRate = Vector3.Lerp(_rotation[lo], _rotation[hi], f);
    }

    private static MotionTraceException Fault(string name, int index, string what) =>
        new($"the motion trace '{Shown(name)}' line {index + 1}: {what}");
}
