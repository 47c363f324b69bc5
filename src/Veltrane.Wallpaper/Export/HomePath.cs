namespace Veltrane.Wallpaper.Export;

/// <summary>A path as a person reads it: inside the home folder it starts with "~".</summary>
public static class HomePath
{
    /// <summary>The path with the home folder (the user's, unless given) written "~"; any other path as it is.</summary>
    public static string Shorten(string path, string? home = null)
    {
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        home = home.TrimEnd('/');
        if (home.Length == 0) return path;
        if (path == home) return "~";
        return path.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}
