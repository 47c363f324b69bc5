namespace Veltrane.Engine.Storage;

/// <summary>
/// Where the preference file lives: <c>$XDG_CONFIG_HOME/veltrane/preferences.db</c>, else
/// <c>~/.config/veltrane/preferences.db</c>. An empty or relative XDG_CONFIG_HOME is ignored, as the
/// XDG base-directory rules ask.
/// </summary>
public static class PreferencePaths
{
    public const string FolderName = "veltrane";
    public const string FileName = "preferences.db";

    /// <summary>The path for this process's environment.</summary>
    public static string? Resolve() => Resolve(Environment.GetEnvironmentVariable);

    /// <summary>The path for the given environment; null when neither variable nor home folder is usable.</summary>
    public static string? Resolve(IReadOnlyDictionary<string, string?> environment) =>
        Resolve(name => environment.TryGetValue(name, out var value) ? value : null);

    private static string? Resolve(Func<string, string?> variable)
    {
        var configHome = variable("XDG_CONFIG_HOME");
        if (!IsAbsolute(configHome))
        {
            var home = variable("HOME");
            if (!IsAbsolute(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!IsAbsolute(home)) return null;
            configHome = System.IO.Path.Combine(home!, ".config");
        }
        return System.IO.Path.Combine(configHome!, FolderName, FileName);
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && System.IO.Path.IsPathRooted(path);
}
