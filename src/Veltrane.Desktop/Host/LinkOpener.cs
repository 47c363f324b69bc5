using System.ComponentModel;
using System.Diagnostics;

namespace Veltrane.Desktop.Host;

/// <summary>
/// Opens a web address with the desktop's opener, <c>xdg-open</c>, found on the search path and
/// started directly with the address as its one argument: no shell ever reads the address.
/// </summary>
public sealed class LinkOpener
{
    public const string OpenerName = "xdg-open";

    private readonly string? _searchPath;

    /// <param name="searchPath">Folders to look in, as PATH lists them; the process's PATH when null.</param>
    public LinkOpener(string? searchPath = null) => _searchPath = searchPath;

    /// <summary>The opener's full path, or null when there is none.</summary>
    public string? FindOpener()
    {
        var path = _searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            // A relative entry would depend on the current folder: ignored.
            if (!Path.IsPathFullyQualified(folder)) continue;
            var candidate = Path.Combine(folder, OpenerName);
            try
            {
                if (File.Exists(candidate) && !OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                    return candidate;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>Starts the opener for an address already checked by <see cref="LinkAddress"/>, or a full folder path; false when there is no opener.</summary>
    public bool Open(string address)
    {
        var opener = FindOpener();
        if (opener is null) return false;
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(address);
        try
        {
            // Not waited for: the browser may take its time; the runtime reaps the child when it ends.
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }
}
