using System.Diagnostics;

namespace Veltrane.App.Tests;

/// <summary>The built program, run where no window can be opened: a reason and exit 1, never a crash.</summary>
public class NoDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set", "snapshot", "--out", "x.png", "--frames", "1")]
    [InlineData(":55", "':55'", "snapshot", "--out", "x.png", "--frames", "1")]
    [InlineData(null, "DISPLAY is not set", "bench", "--frames", "1")]
    [InlineData(":55", "':55'", "bench", "--frames", "1")]
    [InlineData(":55", "':55'")]
    [InlineData(null, "DISPLAY is not set")]
    public void Without_a_reachable_display_every_command_says_so_in_one_line_and_exits_1(string? display, string named, params string[] args)
    {
        var (code, output, error) = Veltrane(display, args);
        Assert.True(code == 1, $"exit {code}: {error}");
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("veltrane: no window could be opened: ", lines[0]);
        Assert.Contains(named, lines[0]);
        // A hidden window needs a display too, and a virtual one is the way to get it.
        if (args.Length > 0) Assert.Contains($"xvfb-run -a veltrane {args[0]}", lines[0]);
        else Assert.Contains("set DISPLAY", lines[0]);
        Assert.DoesNotContain("x.png", output);
    }

    /// <summary>The built program in a process of its own (raylib opens one window a process, and is not known to open a second after the first closes).</summary>
    internal static (int code, string output, string error) Veltrane(string? display, string[] args)
    {
        var work = Directory.CreateTempSubdirectory("veltrane-nodisplay-");
        try
        {
            var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "veltrane"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = work.FullName,
            };
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display is null) start.Environment.Remove("DISPLAY");
            else start.Environment["DISPLAY"] = display;
            // The window command opens the user's store first: give it one of its own.
            start.Environment["XDG_CONFIG_HOME"] = work.FullName;
            start.Environment["XDG_STATE_HOME"] = work.FullName;
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill();
                throw new TimeoutException("veltrane did not end within a minute");
            }
            return (p.ExitCode, output.Result, error.Result);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
