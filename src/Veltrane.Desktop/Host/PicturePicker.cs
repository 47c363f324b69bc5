using System.Diagnostics;

namespace Veltrane.Desktop.Host;

/// <summary>
/// Asks the user for a picture with a desktop dialog program (zenity, else kdialog), started
/// directly with its arguments as a list; no shell reads them.
/// </summary>
public sealed class PicturePicker
{
    private readonly string? _searchPath;

    public const string DefaultTitle = "Choose a picture";

    public PicturePicker(string? searchPath = null) => _searchPath = searchPath;

    /// <summary>The dialog program's full path and its arguments, or null when there is none.</summary>
    public (string Program, string[] Arguments)? Command(string title)
    {
        var caption = string.IsNullOrEmpty(title) ? DefaultTitle : title;
        if (Find("zenity") is { } zenity)
            return (zenity, new[] { "--file-selection", "--title=" + caption, "--file-filter=Pictures | *.png *.jpg *.jpeg *.webp *.bmp *.gif" });
        if (Find("kdialog") is { } kdialog)
            return (kdialog, new[] { "--title", caption, "--getopenfilename", Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), "image/png image/jpeg image/webp image/bmp image/gif" });
        return null;
    }

    /// <summary>Runs the dialog and returns its answer as it gave it, or null when cancelled or it failed; the caller checks that it names a local file.</summary>
    public static async Task<string?> RunAsync((string Program, string[] Arguments) command)
    {
        var start = new ProcessStartInfo(command.Program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in command.Arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start);
        if (process is null) return null;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        var path = (await output.ConfigureAwait(false)).TrimEnd('\n', '\r');
        return process.ExitCode == 0 && path.Length > 0 ? path : null;
    }

    private string? Find(string name)
    {
        var path = _searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder)) continue;
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
