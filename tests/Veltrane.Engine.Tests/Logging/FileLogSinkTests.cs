/*
 * Drives a FileLogSink against real files in a temporary folder and reads back what landed on
 * disk: the line format, rotation by size, two sinks on one path, and a path that cannot be
 * written. xUnit builds a new instance for each test, so every test has its own folder, which
 * Dispose deletes with its contents. The tests that check format or rotation pass a fixed clock,
 * which keeps the time stamp, and so the line length, predictable.
 */
using Veltrane.Engine.Logging;

namespace Veltrane.Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("veltrane-log-");

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>
    /// Neither subfolder exists when a test begins, so a write here succeeds only if the sink makes
    /// both.
    /// </summary>
    private string LogPath => Path.Combine(_folder.FullName, "state", "veltrane", "veltrane.log");

    private static readonly DateTime At = new(2027, 1, 3, 2, 30, 5, 250);

    [Fact]
    public void Each_line_has_its_time_process_and_level_and_the_folder_is_made()
    {
        var sink = new FileLogSink(LogPath, now: () => At);
        sink.Write(LogLevel.Information, "HOST AWAKE");
        sink.Write(LogLevel.Warning, "SENSORS : gone");
        sink.Write(LogLevel.Error, "broken");

        var pid = Environment.ProcessId;
        Assert.Equal(new[]
        {
            $"2027-01-03 02:30:05.250 [{pid}] info: HOST AWAKE",
            $"2027-01-03 02:30:05.250 [{pid}] warning: SENSORS : gone",
            $"2027-01-03 02:30:05.250 [{pid}] error: broken",
        }, File.ReadAllLines(LogPath));
    }

    [Fact]
    public void Past_its_size_the_file_rotates_keeping_three_old_ones_and_no_line_lost_among_them()
    {
        const int max = 400;
        // A line takes at least 43 bytes with its stamp, process id and line end, so at most nine
        // fit in 400 bytes. Four files then hold at most 36 of the 60 lines, which forces the
        // oldest to be dropped.
        var sink = new FileLogSink(LogPath, maxBytes: max, now: () => At);
        var written = Enumerable.Range(0, 60).Select(i => $"line {i:000}").ToList();
        foreach (var line in written) sink.Write(LogLevel.Information, line);

        var files = new[] { FileLogSink.Rotated(LogPath, 3), FileLogSink.Rotated(LogPath, 2), FileLogSink.Rotated(LogPath, 1), LogPath };
        Assert.All(files, f => Assert.True(File.Exists(f), f + " is missing"));
        Assert.False(File.Exists(FileLogSink.Rotated(LogPath, 4)));
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, max));
        // Oldest to newest, the kept files hold the last lines in order, up to the very last.
        var kept = files.SelectMany(File.ReadAllLines).Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]).ToList();
        // Comparing with the tail of what was written catches a gap, a swap or a missing last line
        // in one check.
        Assert.Equal(written.Skip(written.Count - kept.Count), kept);
        Assert.True(kept.Count < written.Count, "nothing was dropped: the oldest file was never deleted");
    }

    [Fact]
    public void A_second_writer_follows_the_rotation_the_first_made()
    {
        var first = new FileLogSink(LogPath, maxBytes: 200, now: () => At);
        var second = new FileLogSink(LogPath, maxBytes: 200, now: () => At);
        second.Write(LogLevel.Information, "second before");
        // These five lines alone pass 200 bytes, so the first sink rotates while the second still
        // has the old file behind it.
        for (var i = 0; i < 5; i++) first.Write(LogLevel.Information, $"first {i}");
        second.Write(LogLevel.Information, "second after the rotation");

        Assert.True(File.Exists(FileLogSink.Rotated(LogPath, 1)));
        Assert.Contains(File.ReadAllLines(LogPath), l => l.EndsWith("second after the rotation", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_that_cannot_be_written_says_so_once_and_the_run_goes_on()
    {
        // A file stands where the folder should be.
        var blocked = Path.Combine(_folder.FullName, "blocked");
        File.WriteAllText(blocked, "");
        var sink = new FileLogSink(Path.Combine(blocked, "veltrane.log"));
        var said = new List<string>();
        sink.Failed += said.Add;

        sink.Write(LogLevel.Information, "one");
        // The second failure must stay silent, since Assert.Single accepts just one message.
        sink.Write(LogLevel.Error, "two");

        var reason = Assert.Single(said);
        Assert.Contains(Path.Combine(blocked, "veltrane.log"), reason);
    }
}
