/*
 * Covers the --sensors option from the command line down to the picture. Bad choices and
 * unreadable trace files go through Run, which calls the command line inside the test process and
 * hands back its exit code and both texts. The last test starts the program itself on the display
 * and compares the image files it writes, with and without a trace. The tests that need files make
 * a temporary folder and delete it in a finally block, whether the case passes or not.
 */
namespace Veltrane.App.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not run beside
/// the window tests that share the name.
/// </summary>
[Collection(OneAtATime.Name)]
public class SensorsOptionTests
{
    /// <summary>
    /// Output and error are kept apart so that a test can require the one to be empty and the other
    /// to hold the message.
    /// </summary>
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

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
    [InlineData("missing", "cannot be read: it cannot be opened: No such file")]
    [InlineData("a word for a number", "line 2: 'fast' is not a number")]
    [InlineData("control bytes", "line 2: '?[2J?]0;owned??' is not a number")]
    [InlineData("a FIFO", "cannot be read: it is a FIFO (a named pipe), not a regular file")]
    [InlineData("/dev/zero", "cannot be read: it is a character device, not a regular file")]
    [InlineData("over 64 MB", "cannot be read: it holds 67108865 bytes, more than the 67108864 such a file may")]
    public async Task A_trace_that_cannot_be_read_ends_the_run_with_one_line_and_exit_2(string fixture, string why)
    {
        var folder = Directory.CreateTempSubdirectory("veltrane-trace-").FullName;
        var file = Path.Combine(folder, "motion.csv");
        // "missing" has no case here, so its file is never made and opening it fails.
        switch (fixture)
        {
            case "a word for a number": File.WriteAllText(file, "0, 0, -1, 0\n1, fast, -1, 0\n"); break;
            // The two ESC, the BEL and the NUL are the four question marks in the expected
            // message; the printable characters between them stay as they are.
            case "control bytes": File.WriteAllText(file, "0, 0, -1, 0\n\u001b[2J\u001b]0;owned\u0007\u0000, 0, -1, 0\n"); break;
            // The wait makes sure the FIFO exists before the run looks for it.
            case "a FIFO": System.Diagnostics.Process.Start("mkfifo", new[] { file })!.WaitForExit(); break;
            case "/dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "over 64 MB":
                // One byte over the limit: 64 × 1024 × 1024 = 67108864, plus 1 gives the 67108865
                // in the message. Setting the length avoids writing the bytes out.
                using (var sparse = File.Create(file)) sparse.SetLength(64L * 1024 * 1024 + 1);
                break;
        }
        try
        {
            // A blocking read of a FIFO or of /dev/zero never ends: the run gets half a minute.
            var run = Task.Run(() => Run("snapshot", "--out", Path.Combine(folder, "never.png"), "--sensors", "trace:" + file));
            // WhenAny returns whichever task ends first; if that is the delay, the case fails
            // instead of holding up the whole test run.
            Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))) == run, "the run did not end");
            // The task has ended by now, so this only takes its result, or rethrows what it threw.
            var (code, output, error) = await run;
            Assert.Equal(Cli.UsageError, code);
            Assert.Equal("", output);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("veltrane: the motion trace '" + file + "'", line);
            Assert.Contains(why, line);
            Assert.DoesNotContain(line, char.IsControl);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Requires(Need.Display)]
    public void A_snapshot_over_a_leaning_trace_shows_another_view_than_a_still_device()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"veltrane-lean-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var trace = Path.Combine(folder, "lean.csv");
            // Both rows carry the same three values after the first number, so the lean does not
            // change between them.
            File.WriteAllText(trace, "# leaning right\n0, 0.5, -0.74, -0.6\n1, 0.5, -0.74, -0.6\n");
            byte[] Picture(string name, params string[] sensors)
            {
                var path = Path.Combine(folder, name);
                // Size, frame count and seed are the same in each run, which leaves the trace as
                // the only intended difference.
                var (code, _, error) = NoDisplayTests.Veltrane(Environment.GetEnvironmentVariable("DISPLAY"), new[] { "snapshot", "--out", path, "--size", "120x260", "--frames", "40", "--seed", "3" }.Concat(sensors).ToArray());
                Assert.True(code == 0, error);
                // The log must name the trace, so a run that ignored the option cannot pass
                // unnoticed.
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
