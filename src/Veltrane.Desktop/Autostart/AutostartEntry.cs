using System.Text;
using Veltrane.Engine.Storage;

namespace Veltrane.Desktop.Autostart;

/// <summary>
/// The desktop entry that starts the wallpaper when the user logs in:
/// <c>$XDG_CONFIG_HOME/autostart/veltrane.desktop</c> (else <c>~/.config/autostart</c>), written and
/// removed only when the user asks.
/// </summary>
public static class AutostartEntry
{
    public const string FileName = "veltrane.desktop";

    /// <summary>The entry's path for this process's environment; null when there is no config folder.</summary>
    public static string? Path() => PathFor(PreferencePaths.Resolve());

    /// <summary>The entry's path for the given environment.</summary>
    public static string? Path(IReadOnlyDictionary<string, string?> environment) => PathFor(PreferencePaths.Resolve(environment));

    /// <summary>
    /// The entry's text, starting <paramref name="command"/> (the program's absolute path, then any
    /// arguments it needs before its own) with <c>--wallpaper --monitor all</c>.
    /// </summary>
    /// <exception cref="ArgumentException">A part holds a control character, which an Exec line cannot carry.</exception>
    public static string Text(IReadOnlyList<string> command)
    {
        var exec = new StringBuilder();
        foreach (var part in command) exec.Append(Quote(part)).Append(' ');
        exec.Append("--wallpaper --monitor all");
        return "[Desktop Entry]\n" +
               "Type=Application\n" +
               "Name=Veltrane wallpaper\n" +
               "Comment=The animated 3D wallpaper behind the desktop\n" +
               "Exec=" + EscapeValue(exec.ToString()) + "\n" +
               "Terminal=false\n" +
               "X-GNOME-Autostart-enabled=true\n";
    }

    /// <summary>
    /// One Exec argument, quoted whole: inside the quotes ", `, $ and \ take a backslash, and % is
    /// doubled (a field code otherwise).
    /// </summary>
    public static string Quote(string argument)
    {
        foreach (var c in argument)
            if (char.IsControl(c)) throw new ArgumentException($"'{argument}' holds a control character, which a desktop entry cannot start.", nameof(argument));
        var quoted = new StringBuilder("\"");
        foreach (var c in argument)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(c);
            if (c == '%') quoted.Append('%');
        }
        return quoted.Append('"').ToString();
    }

    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/> whole or not at all, replacing an earlier entry.</summary>
    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp-" + Environment.ProcessId;
        try
        {
            File.WriteAllText(temporary, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>Deletes the entry; false when there was none.</summary>
    public static bool Remove(string path)
    {
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>The command that starts this program: its executable, and the assembly too when the dotnet host runs it.</summary>
    public static IReadOnlyList<string> ThisProgram()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("The path of this program is not known.");
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        return System.IO.Path.GetFileNameWithoutExtension(process) == "dotnet" && !string.IsNullOrEmpty(entry)
            ? new[] { process, entry }
            : new[] { process };
    }

    /// <summary>
    /// The command an autostart entry starts: the launcher an installer put on the PATH for this
    /// program (named in <see cref="LauncherFileName"/> beside it), else this program itself.
    /// </summary>
    public static IReadOnlyList<string> LoginCommand() =>
        InstalledLauncher(AppContext.BaseDirectory) is { } launcher ? new[] { launcher } : ThisProgram();

    /// <summary>The file beside an installed program that names its launcher, one absolute path.</summary>
    public const string LauncherFileName = "installed-launcher";

    /// <summary>The launcher named beside a program in <paramref name="directory"/>; null when none is named, or the named one is not an existing absolute path.</summary>
    public static string? InstalledLauncher(string directory)
    {
        var path = System.IO.Path.Combine(directory, LauncherFileName);
        // Looked for first: a run without one (from the build folder) is common, and a thrown
        // exception on the way to the first picture costs it milliseconds.
        if (!File.Exists(path)) return null;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var launcher = text.TrimEnd('\n', '\r');
        // A run from the build folder has no such file; a stale or broken one must not send login to nothing.
        return launcher.Length > 0 && !launcher.Contains('\n') && System.IO.Path.IsPathFullyQualified(launcher) && File.Exists(launcher)
            ? launcher
            : null;
    }

    private static string? PathFor(string? preferences)
    {
        // The store is $CONFIG/veltrane/preferences.db, under the same rules for the config folder.
        var config = System.IO.Path.GetDirectoryName(System.IO.Path.GetDirectoryName(preferences));
        return config is null ? null : System.IO.Path.Combine(config, "autostart", FileName);
    }

    // A string value of a desktop entry: a backslash is written \\.
    private static string EscapeValue(string value) => value.Replace("\\", "\\\\", StringComparison.Ordinal);
}
