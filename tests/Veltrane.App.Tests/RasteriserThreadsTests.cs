using System.Diagnostics;
using Veltrane.Testing.X11;

namespace Veltrane.App.Tests;

/// <summary>
/// The software rasteriser's thread count, seen from outside in the running program's thread names:
/// at most six unless the user sets LP_NUM_THREADS, which is asked of the driver before its context
/// starts (a later setting would be read by nobody).
/// </summary>
public class RasteriserThreadsTests
{
    [Requires("Xvfb")]
    [InlineData(null)]
    [InlineData("2")]
    public void Llvmpipe_runs_at_most_six_threads_unless_the_user_asks_for_a_number(string? asked)
    {
        using var server = PrivateXServer.Start();
        var work = Directory.CreateTempSubdirectory("veltrane-threads-");
        try
        {
            var start = new ProcessStartInfo(WallpaperProcess.Program) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "bench", "--seconds", "3", "--size", "320x240" }) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = server.Display;
            start.Environment["XDG_CONFIG_HOME"] = work.FullName;
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (asked is null) start.Environment.Remove("LP_NUM_THREADS");
            else start.Environment["LP_NUM_THREADS"] = asked;
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            // The most seen at once: the driver starts them one by one.
            var most = 0;
            while (!p.HasExited)
            {
                most = Math.Max(most, RasteriserThreads(p.Id));
                Thread.Sleep(50);
            }
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {error.Result}");
            Assert.Contains("frames=", output.Result);
            var expected = asked is null ? Math.Min(Environment.ProcessorCount, 6) : int.Parse(asked, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(expected, most);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private static int RasteriserThreads(int pid)
    {
        var count = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal)) count++;
                }
                catch (IOException)
                {
                    // The thread ended while it was read.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process ended.
        }
        return count;
    }
}
