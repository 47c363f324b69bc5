using System.Diagnostics;
using Xunit;

namespace Veltrane.Testing.X11;

/// <summary>The X clients the tests drive and read windows with (xdotool, xprop, xwininfo).</summary>
public static class XTools
{
    /// <summary>
    /// Runs <paramref name="program"/> on <paramref name="display"/> (DISPLAY's where null) and gives its
    /// output, trimmed. A failure fails the test, but for an xdotool search that found nothing.
    /// </summary>
    public static string Run(string? display, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display is not null) start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        var line = $"{program} {string.Join(' ', args)}";
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Assert.Fail(line + " did not finish");
        }
        Assert.True(p.ExitCode == 0 || (program == "xdotool" && args[0] == "search"), $"{line} failed ({p.ExitCode}): {error.Result}");
        return output.Trim();
    }
}
