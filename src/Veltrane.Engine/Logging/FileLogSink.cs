using System.Globalization;
using System.Text;

namespace Veltrane.Engine.Logging;

/// <summary>
/// Every line to a log file, with its time, process and level. Past <see cref="MaxBytes"/> the file
/// is rotated: veltrane.log becomes veltrane.log.1, the older ones move up, and the oldest of
/// <see cref="Kept"/> is deleted. The file is opened for each line, so two processes (the settings
/// window and the wallpaper) share it and follow each other's rotations. A file that cannot be
/// written loses the lines, never the run.
/// </summary>
public sealed class FileLogSink : ILogSink
{
    public const long MaxBytes = 1024 * 1024;

    /// <summary>Rotated files kept beside the current one.</summary>
    public const int Kept = 3;

    private readonly object _gate = new();
    private readonly long _maxBytes;
    private readonly Func<DateTime> _now;
    private readonly int _process = Environment.ProcessId;
    private bool _failed;

    public FileLogSink(string path, long maxBytes = MaxBytes, Func<DateTime>? now = null)
    {
        Path = path;
        _maxBytes = maxBytes;
        _now = now ?? (() => DateTime.Now);
    }

    public string Path { get; }

    /// <summary>Said once on standard error when the file cannot be written.</summary>
    public event Action<string>? Failed;

    /// <summary>The name the file takes after <paramref name="n"/> rotations.</summary>
    public static string Rotated(string path, int n) => path + "." + n.ToString(CultureInfo.InvariantCulture);

    public void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Information => "info", LogLevel.Warning => "warning", _ => "error" };
        var line = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{_now():yyyy-MM-dd HH:mm:ss.fff} [{_process}] {tag}: {message}\n"));
        lock (_gate)
        {
            if (_failed) return;
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                var info = new FileInfo(Path);
                if (info.Exists && info.Length > 0 && info.Length + line.Length > _maxBytes) Rotate();
                using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                file.Write(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                Failed?.Invoke($"the log cannot be written to {Path}: {e.Message}");
            }
        }
    }

    private void Rotate()
    {
        try
        {
            File.Delete(Rotated(Path, Kept));
            for (var n = Kept - 1; n >= 1; n--)
                if (File.Exists(Rotated(Path, n))) File.Move(Rotated(Path, n), Rotated(Path, n + 1), overwrite: true);
            File.Move(Path, Rotated(Path, 1), overwrite: true);
        }
        catch (IOException)
        {
            // Another process rotated it at the same moment: the line goes to the file as it now is.
        }
    }
}
