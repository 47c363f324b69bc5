using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Veltrane.Desktop.X11;

/// <summary>
/// What happens when the X server goes away under a running window. Xlib's handler for a broken
/// connection is process-wide and Xlib ends the process once it returns, so it is ours: it runs what
/// the session asked for (keep what is pending, say why) and ends the process with exit code 1.
/// Nothing may touch X or GL after that: the connection is gone.
/// </summary>
public static unsafe partial class DisplayLoss
{
    private static Action<string>? s_onLost;
    private static int s_lost;

    /// <summary>Sets what runs when the display is lost (given its name); the process then exits with 1.</summary>
    public static void Handle(Action<string> onLost)
    {
        s_onLost = onLost;
        try
        {
            Xlib.XSetIOErrorHandler(&OnIOError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libX11, no X connection to lose.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(nint display)
    {
        // A second connection may break while the first is being handled: one ending is enough.
        if (Interlocked.Exchange(ref s_lost, 1) == 0)
        {
            try
            {
                s_onLost?.Invoke(Environment.GetEnvironmentVariable("DISPLAY") ?? "");
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"veltrane: while stopping after the display went away: {e.Message}");
            }
        }
        Console.Out.Flush();
        Console.Error.Flush();
        _exit(1);
        return 0;
    }

    // Not exit(): the process's exit handlers would talk to GL and X, which are gone.
    [LibraryImport("libc")]
    private static partial void _exit(int status);
}
