/*
 * Sends one command to the running wallpaper, blocks until the outcome is known, and turns it into
 * one line of text and an exit code: 0 with the line on the output, or NoneRuns with the reason on
 * the error writer.
 */
using System.Globalization;
using Veltrane.Desktop.Control;

namespace Veltrane.App;

/// <summary><c>--stop</c>, <c>--pause</c> and <c>--resume</c>: the command goes to the session's running wallpaper.</summary>
internal static class ControlCommand
{
    /// <summary>Exit code when no wallpaper runs in the session to take the command.</summary>
    public const int NoneRuns = 3;

    public static int Run(WallpaperCommand command, TextWriter output, TextWriter error, ControlPlaces? places = null)
    {
        places ??= ControlPlaces.OfSession();
        var outcome = WallpaperRemote.SendAsync(places, command).GetAwaiter().GetResult();
        if (outcome.Answer is not { } answer)
        {
            error.WriteLine($"veltrane: no wallpaper runs in this session, so there is nothing to {Verb(command)} ({outcome.WhyNot}).");
            return NoneRuns;
        }
        var pid = answer.ProcessId.ToString(CultureInfo.InvariantCulture);
        // An answer means the command was taken, not that it has taken effect:
        // WallpaperCommands.Handle replies after posting the work to the frame loop. The last arm
        // serves Status, which changes nothing and so reports the paused state.
        output.WriteLine(command switch
        {
            WallpaperCommand.Stop => $"The wallpaper (process {pid}) stops.",
            WallpaperCommand.Pause => $"The wallpaper (process {pid}) is paused; veltrane --resume plays it again.",
            WallpaperCommand.Resume => $"The wallpaper (process {pid}) plays again.",
            _ => $"The wallpaper (process {pid}) runs{(answer.Paused ? ", paused" : "")}.",
        });
        return 0;
    }

    /// <summary>
    /// Status falls through to "ask", giving "there is nothing to ask".
    /// </summary>
    private static string Verb(WallpaperCommand command) => command switch
    {
        WallpaperCommand.Stop => "stop",
        WallpaperCommand.Pause => "pause",
        WallpaperCommand.Resume => "resume",
        _ => "ask",
    };
}
