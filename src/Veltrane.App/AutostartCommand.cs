/*
 * Writes or deletes the desktop's autostart entry and turns the outcome into an exit code. Both
 * commands hand their work to `Run`, which finds the path first and reports failures in one place,
 * so the actions can simply throw.
 */
using Veltrane.Desktop.Autostart;

namespace Veltrane.App;

/// <summary><c>--install-autostart</c> and <c>--remove-autostart</c>: the wallpaper started at login, or no longer.</summary>
internal static class AutostartCommand
{
    public static int Install(TextWriter output, TextWriter error) => Run(error, path =>
    {
        AutostartEntry.Write(path, AutostartEntry.Text(AutostartEntry.LoginCommand()));
        output.WriteLine($"The wallpaper starts at login: {path}");
    });

    public static int Remove(TextWriter output, TextWriter error) => Run(error, path =>
    {
        // A missing entry only changes the message; the command still exits with 0.
        output.WriteLine(AutostartEntry.Remove(path)
            ? $"The wallpaper no longer starts at login: {path} is removed."
            : $"There was no autostart entry at {path}.");
    });

    /// <summary>
    /// Returns 0 when `act` completes, and 1 when there is no path or a file error is caught; other
    /// exceptions pass through to the caller.
    /// </summary>
    private static int Run(TextWriter error, Action<string> act)
    {
        var path = AutostartEntry.Path();
        if (path is null)
        {
            error.WriteLine("veltrane: neither XDG_CONFIG_HOME nor a home folder is set, so there is no autostart folder.");
            return 1;
        }
        try
        {
            act(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"veltrane: {e.Message}");
            return 1;
        }
    }
}
