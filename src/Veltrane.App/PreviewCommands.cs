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
    private readonly IReadOnlyDictionary<string, string?> _environment;
    private readonly Log _log;

    /// <param name="program">This program's command: its absolute path, and the assembly when the dotnet host runs it.</param>
    public PreviewCommands(IReadOnlyList<string> program, IReadOnlyDictionary<string, string?> environment, Log log)
    {
        _program = program;
        _environment = environment;
        _log = log;
    }

    public static PreviewCommands ForThisProgram(Log log)
    {
        var environment = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables()) environment[(string)e.Key] = (string?)e.Value;
        return new PreviewCommands(AutostartEntry.ThisProgram(), environment, log);
    }

    /// <summary>The log of a wallpaper started from here: <c>$XDG_STATE_HOME/veltrane/wallpaper.log</c>, else under <c>~/.local/state</c>.</summary>
    public string? WallpaperLogPath()
    {
        var state = _environment.GetValueOrDefault("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state) || !Path.IsPathFullyQualified(state))
        {
            var home = _environment.GetValueOrDefault("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home)) return null;
            state = Path.Combine(home, ".local", "state");
        }
        return Path.Combine(state, "veltrane", "wallpaper.log");
    }

    public string StartWallpaper()
    {
        var command = new List<string>(_program) { "--wallpaper" };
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
            var pid = DetachedProcess.Start(command, logPath);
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

    public string StartAtLogin()
    {
        var path = AutostartEntry.Path(_environment);
        if (path is null) return "There is no autostart folder: neither XDG_CONFIG_HOME nor a home folder is set.";
        try
        {
            AutostartEntry.Write(path, AutostartEntry.Text(_program));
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
