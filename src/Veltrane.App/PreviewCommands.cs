using Veltrane.Desktop.Autostart;
using Veltrane.Desktop.Host;
using Veltrane.Engine.Logging;

namespace Veltrane.App;

/// <summary>
/// What the preview's bar offers: this same program started now as the wallpaper, or at every
/// login. Each answers with the sentence the bar shows, saying what was done or why not.
/// </summary>
internal sealed class PreviewCommands
{
    private readonly IReadOnlyList<string> _program;
    private readonly IReadOnlyList<string> _atLogin;
    private readonly IReadOnlyDictionary<string, string?> _environment;
    private readonly Log _log;

    /// <param name="program">This program's command: its absolute path, and the assembly when the dotnet host runs it.</param>
    /// <param name="atLogin">The command the autostart entry starts (an installed program's launcher), else <paramref name="program"/>.</param>
    public PreviewCommands(IReadOnlyList<string> program, IReadOnlyDictionary<string, string?> environment, Log log, IReadOnlyList<string>? atLogin = null)
    {
        _program = program;
        _atLogin = atLogin ?? program;
        _environment = environment;
        _log = log;
    }

    public static PreviewCommands ForThisProgram(Log log)
    {
        return new PreviewCommands(AutostartEntry.ThisProgram(), AppLog.ProcessEnvironment(), log, AutostartEntry.LoginCommand());
    }

    /// <summary>The log of a wallpaper started from here: <c>$XDG_STATE_HOME/veltrane/wallpaper.log</c>, else under <c>~/.local/state</c>.</summary>
    public string? WallpaperLogPath() => AppLog.StateFolder(_environment) is { } folder ? Path.Combine(folder, "wallpaper.log") : null;

    /// <summary>How long a start waits to see whether the wallpaper ends at once.</summary>
    internal TimeSpan EarlyExitWait { get; init; } = TimeSpan.FromMilliseconds(700);

    public string StartWallpaper()
    {
        if (RunningWallpaper() is { } running)
        {
            _log.Info("PREVIEW : the wallpaper runs already, process " + running.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return "The wallpaper is running already (process " + running.ToString(System.Globalization.CultureInfo.InvariantCulture) + ").";
        }
        var command = new List<string>(_program) { "--wallpaper", "--monitor", "all" };
        var logPath = WallpaperLogPath();
        try
        {
            if (logPath is not null) Directory.CreateDirectory(Path.GetDirectoryName(logPath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("PREVIEW : no log for the wallpaper at " + logPath + ": " + e.Message);
            logPath = null;
        }
        try
        {
            var (pid, exited) = DetachedProcess.StartWatched(command, logPath);
            // A wallpaper that cannot run (no display, a bad option) ends within moments: waiting
            // that long lets the bar say so instead of "starting".
            if (exited.Wait(EarlyExitWait) && exited.Result != 0)
            {
                var code = exited.Result.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _log.Warning("PREVIEW : the wallpaper, process " + pid.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", ended at once with exit code " + code);
                return logPath is null
                    ? "The wallpaper could not be started: it ended at once (exit code " + code + ")."
                    : "The wallpaper could not be started: it ended at once (exit code " + code + "). Its log: " + logPath;
            }
            _log.Info("PREVIEW : started the wallpaper, process " + pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return logPath is null
                ? "The wallpaper is starting behind your windows."
                : "The wallpaper is starting behind your windows. Its log: " + logPath;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            _log.Warning("PREVIEW : the wallpaper could not be started: " + e.Message);
            return "The wallpaper could not be started: " + e.Message;
        }
    }

    /// <summary>
    /// A process of this user that runs this program with <c>--wallpaper</c> (its command line holds
    /// the program's command, then that option), or null; read from /proc.
    /// </summary>
    public int? RunningWallpaper()
    {
        string[] folders;
        try
        {
            folders = Directory.GetDirectories("/proc");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (var folder in folders)
        {
            // Only folders named with digits alone are processes; names such as "sys" fail to
            // parse. This process is skipped so that it cannot report itself.
            if (!int.TryParse(Path.GetFileName(folder), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid) || pid == Environment.ProcessId) continue;
            string text;
            try
            {
                text = File.ReadAllText(Path.Combine(folder, "cmdline"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A process may end between the listing and this read, or refuse it, so only that
                // one is passed over and the scan goes on.
                continue;
            }
            // The kernel ends each argument with a NUL, so the empty piece after the last one is
            // dropped. An empty command line gives an empty array, which never matches.
            if (IsWallpaperCommand(text.Split('\0', StringSplitOptions.RemoveEmptyEntries))) return pid;
        }
        return null;
    }

    // An interpreter may stand before the program (a script's), and other options after it.
    private bool IsWallpaperCommand(string[] arguments)
    {
        // The strict bound leaves at least one argument after the program. With program [/opt/v]
        // and arguments [sh, /opt/v, x, --wallpaper], start 0 fails, start 1 matches, and the
        // search from index 2 finds the option at 3.
        for (var start = 0; start + _program.Count < arguments.Length; start++)
        {
            var matches = true;
            for (var i = 0; i < _program.Count && matches; i++) matches = arguments[start + i] == _program[i];
            // The first place where the whole program matches decides the answer; later positions
            // are not tried.
            if (matches) return Array.IndexOf(arguments, "--wallpaper", start + _program.Count) >= 0;
        }
        return false;
    }

    public string StartAtLogin()
    {
        var path = AutostartEntry.Path(_environment);
        if (path is null) return "There is no autostart folder: neither XDG_CONFIG_HOME nor a home folder is set.";
        try
        {
            AutostartEntry.Write(path, AutostartEntry.Text(_atLogin));
            _log.Info("PREVIEW : wrote the autostart entry " + path);
            return "The wallpaper starts at every login: " + path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Warning("PREVIEW : the autostart entry could not be written: " + e.Message);
            return "The wallpaper could not be set to start at login: " + e.Message;
        }
    }
}
