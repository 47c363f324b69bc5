/*
 * Lets a window test run only when an X display is named and xdotool can be started; otherwise the
 * constructor sets Skip, so the test is reported as skipped instead of failing.
 */
using System.Diagnostics;

namespace Veltrane.App.Tests.Window;

/// <summary>A test that drives a real window with xdotool: skipped, saying why, without a display or xdotool.</summary>
public sealed class PointerWindowFactAttribute : FactAttribute
{
    public PointerWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No X display (DISPLAY is unset); ./test.sh runs window tests under Xvfb.";
        else if (!HasXdotool()) Skip = "xdotool is missing; ./test.sh installs it on Debian.";
    }

    private static bool HasXdotool()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, UseShellExecute = false })!;
            p.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the executable cannot be found or started.
            return false;
        }
    }
}
