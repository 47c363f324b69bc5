using System.Diagnostics;
using System.Globalization;

namespace Veltrane.App.Tests;

/// <summary>
/// The built program run as a user's session would run it: on the test's X server, with a config
/// folder, a runtime folder and buses of the test's own, never the machine's. Its output lines are
/// kept with the time they came.
/// </summary>
internal sealed class WallpaperProcess : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly Process _process;

    private WallpaperProcess(Process process) => _process = process;

    public int Id => _process.Id;

    public Process Process => _process;

    /// <summary>The environment of one test's session: each key replaces the runner's own.</summary>
    public sealed record Session(string Display, string Config, string Runtime, string? Bus)
    {
        public void Apply(ProcessStartInfo start)
        {
            start.Environment["DISPLAY"] = Display;
            start.Environment["XDG_CONFIG_HOME"] = Config;
            start.Environment["XDG_STATE_HOME"] = Config;
            start.Environment["XDG_RUNTIME_DIR"] = Runtime;
            start.Environment["DBUS_SYSTEM_BUS_ADDRESS"] = Bus ?? "unix:path=/nonexistent";
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Bus ?? "unix:path=/nonexistent";
        }
    }

    public static string Program => Path.Combine(AppContext.BaseDirectory, "veltrane");

    public static WallpaperProcess Start(Session session, params string[] args)
    {
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Every log line on the terminal, where the test reads them.
        start.ArgumentList.Add("--verbose");
        foreach (var a in args) start.ArgumentList.Add(a);
        session.Apply(start);
        var running = new WallpaperProcess(Process.Start(start)!);
        running._process.OutputDataReceived += (_, e) => running.Add(e.Data);
        running._process.ErrorDataReceived += (_, e) => running.Add(e.Data is null ? null : "stderr: " + e.Data);
        running._process.BeginOutputReadLine();
        running._process.BeginErrorReadLine();
        return running;
    }

    /// <summary>Runs the program to its end (at most a minute): its exit code and output.</summary>
    public static (int Code, string Output, string Error) Run(Session session, params string[] args)
    {
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--verbose");
        foreach (var a in args) start.ArgumentList.Add(a);
        session.Apply(start);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException("veltrane " + string.Join(' ', args) + " did not end within a minute");
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_lines)
        {
            _lines.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    public string[] Lines()
    {
        lock (_lines) return _lines.ToArray();
    }

    public string Transcript => string.Join('\n', Lines());

    public bool WaitFor(Func<string, bool> line, TimeSpan timeout) => WaitUntil(lines => lines.Any(line), timeout);

    public bool WaitUntil(Func<IEnumerable<string>, bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            while (!condition(_lines))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited) return condition(_lines);
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
            }
            return true;
        }
    }

    /// <summary>
    /// Started and its first frame shown: past the first frame's one-off work (shaders compiled,
    /// buffers made), which a loaded machine can stretch past a second.
    /// </summary>
    public bool WaitStarted() => WaitFor(l => l.StartsWith("FIRST FRAME", StringComparison.Ordinal), TimeSpan.FromSeconds(30));

    /// <summary>CPU time (user and system) so far, from /proc in clock ticks of 1/100 s.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            var stat = File.ReadAllText($"/proc/{Id}/stat");
            // After the command's name in brackets: state is field 3, utime 14 and stime 15.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}
