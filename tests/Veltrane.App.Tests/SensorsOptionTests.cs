/*
 * Checks how a bad --sensors choice is refused and that a good one changes the picture. The
 * refusals call Cli.Run inside the test process, with string writers catching both streams. The
 * picture case runs the built program through NoDisplayTests.Veltrane and compares the bytes of
 * the files it writes.
 */
namespace Veltrane.App.Tests;

public class SensorsOptionTests
{
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// An unknown name, a trace without a file name, and a choice refused under the snapshot
    /// command too.
    /// </summary>
    [Theory]
    [InlineData("--sensors", "gyro")]
    [InlineData("--sensors", "trace:")]
    [InlineData("snapshot", "--out", "p.png", "--sensors", "mouse")]
    public void A_sensor_choice_that_does_not_exist_exits_with_2_and_names_the_choices(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(Cli.UsageError, code);
        Assert.Contains("auto, iio, pointer, none or trace:FILE", error);
    }

    [Theory]
    [InlineData("/nonexistent/motion.csv", "cannot be read")]
    [InlineData(null, "line 2: 'fast' is not a number")]
    public void A_trace_that_cannot_be_read_ends_the_run_with_one_line_and_exit_2(string? path, string why)
    {
        var file = path ?? Path.Combine(Path.GetTempPath(), $"veltrane-trace-{Guid.NewGuid():N}.csv");
        if (path is null) File.WriteAllText(file, "0, 0, -1, 0\n1, fast, -1, 0\n");
        try
        {
            var (code, output, error) = Run("snapshot", "--out", Path.Combine(Path.GetTempPath(), "never.png"), "--sensors", "trace:" + file);
            Assert.Equal(Cli.UsageError, code);
            Assert.Equal("", output);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("veltrane: the motion trace '" + file + "'", line);
            Assert.Contains(why, line);
        }
        finally
        {
            if (path is null) File.Delete(file);
        }
    }

    [WindowFact]
    public void A_snapshot_over_a_leaning_trace_shows_another_view_than_a_still_device()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"veltrane-lean-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var trace = Path.Combine(folder, "lean.csv");
            // Both rows carry the same values after the first column, so the lean stays the same
            // from one to the next.
            File.WriteAllText(trace, "# leaning right\n0, 0.5, -0.74, -0.6\n1, 0.5, -0.74, -0.6\n");
            // Size, frame count and seed are the same for each picture, which leaves the sensors
            // as the only difference. When sensors are given, the error stream must also name the
            // trace, so an option that was silently ignored fails here.
            byte[] Picture(string name, params string[] sensors)
            {
                var path = Path.Combine(folder, name);
                var (code, _, error) = NoDisplayTests.Veltrane(Environment.GetEnvironmentVariable("DISPLAY"), new[] { "snapshot", "--out", path, "--size", "120x260", "--frames", "40", "--seed", "3" }.Concat(sensors).ToArray());
                Assert.True(code == 0, error);
                if (sensors.Length > 0) Assert.Contains("SENSORS : trace " + trace, error);
                return File.ReadAllBytes(path);
            }

            var still = Picture("still.png");
            var again = Picture("again.png");
            var leaning = Picture("lean.png", "--sensors", "trace:" + trace);
            // The same still run twice is the same picture, so a difference is the trace's doing.
            Assert.Equal(still, again);
            Assert.NotEqual(still, leaning);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
