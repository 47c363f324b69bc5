using Veltrane.Engine.Files;

namespace Veltrane.Desktop.Host;

/// <summary>
/// The user's pictures folder: XDG_PICTURES_DIR of user-dirs.dirs in the config folder
/// ($XDG_CONFIG_HOME, else ~/.config), else ~/Pictures. Only "$HOME/..." and absolute values
/// are taken; anything else in the file is ignored.
/// </summary>
public static class PicturesFolder
{
    private const long MaxFileBytes = 64 * 1024;

    public static string Find() =>
        Find(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Find(string? configHome, string home)
    {
        var config = !string.IsNullOrEmpty(configHome) && Path.IsPathFullyQualified(configHome) ? configHome : Path.Combine(home, ".config");
        var fallback = Path.Combine(home, "Pictures");
        var lines = new List<string>();
        try
        {
            // Not a FIFO or a device, and not more than such a file ever holds.
            using var file = NamedFile.OpenRead(Path.Combine(config, "user-dirs.dirs"), MaxFileBytes, out _);
            if (file is null) return fallback;
            using var reader = new StreamReader(file);
            while (reader.ReadLine() is { } line) lines.Add(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return fallback;
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..];
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return fallback;
            value = value[1..^1];
            if (value.StartsWith("$HOME/", StringComparison.Ordinal)) value = Path.Combine(home, value["$HOME/".Length..]);
            if (!Path.IsPathFullyQualified(value)) return fallback;
            return Path.TrimEndingDirectorySeparator(value);
        }
        return fallback;
    }
}
