using Veltrane.Engine.Logging;

namespace Veltrane.App;

/// <summary>
/// The log of the settings window and the wallpaper: every line to <c>veltrane.log</c> in the state
/// folder, and to the terminal only warnings and errors unless <c>--verbose</c> asks for everything.
/// </summary>
internal static class AppLog
{
    public const string FileName = "veltrane.log";

    /// <summary>The folder of what the program writes as it runs: <c>$XDG_STATE_HOME/veltrane</c>, else <c>~/.local/state/veltrane</c>; null without a usable home.</summary>
    public static string? StateFolder(IReadOnlyDictionary<string, string?> environment)
    {
        var state = environment.GetValueOrDefault("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state) || !Path.IsPathFullyQualified(state))
        {
            var home = environment.GetValueOrDefault("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home)) return null;
            state = Path.Combine(home, ".local", "state");
        }
        return Path.Combine(state, "veltrane");
    }

    public static IReadOnlyDictionary<string, string?> ProcessEnvironment()
    {
        var environment = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables()) environment[(string)e.Key] = (string?)e.Value;
        return environment;
    }

    /// <summary>The terminal's sink and, where there is a state folder, the file's.</summary>
    public static Log Open(bool verbose, TextWriter error, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var log = new Log(new ConsoleLogSink(verbose ? LogLevel.Information : LogLevel.Warning));
        if (StateFolder(environment ?? ProcessEnvironment()) is { } folder)
        {
            var file = new FileLogSink(Path.Combine(folder, FileName));
            file.Failed += reason => error.WriteLine("veltrane: " + reason);
            log.AddSink(file);
        }
        return log;
    }
}
