using System.Diagnostics;
using System.Globalization;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Xunit.Abstractions;

namespace Veltrane.Engine.Tests.Storage;

/// <summary>
/// The wallpaper's random-colours change, its writes slowed so a kill lands between two faces, is
/// killed with SIGKILL twenty times: every time the store holds all six old faces or all six new.
/// </summary>
public sealed class ColourChangeKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 20;
    private const int PauseMilliseconds = 20;
    private static readonly string[] Faces =
        { "frontColorColor", "backColorColor", "leftColorColor", "rightColorColor", "topColorColor", "downColorColor" };

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_killed_random_colours_change_leaves_all_six_faces_old_or_all_new()
    {
        var path = _folder.File("preferences.db");
        var random = new Random(20);
        var mixed = new List<string>();
        for (var kill = 0; kill < Kills; kill++)
        {
            var (last, changes) = RunAndKill(path, changesBeforeKill: 1 + random.Next(3),
                lag: TimeSpan.FromMilliseconds(random.Next(Faces.Length * PauseMilliseconds)));
            var log = new Log(new CapturingLogSink());
            string[] stored;
            using (var store = PreferenceStoreFactory.Open(path, log))
                stored = Faces.Select(name => store.TryGetString(name, out var xml) ? xml : "-").ToArray();
            var old = last.Split('|');
            var kept = stored.Zip(old).Count(pair => pair.First == pair.Second);
            if (kept is not 0 and not 6) mixed.Add($"kill {kill}: {6 - kept} of 6 faces new after {changes} changes");
        }
        output.WriteLine($"{Kills - mixed.Count} of {Kills} kills left the faces all old or all new");
        Assert.Empty(mixed);
    }

    /// <summary>Starts the writer, waits for the start and a number of changes, kills it <paramref name="lag"/> later; the last faces it reported.</summary>
    private static (string Last, int Changes) RunAndKill(string path, int changesBeforeKill, TimeSpan lag)
    {
        var start = StoreStressProcess.StartInfo("--random-colours", path, PauseMilliseconds.ToString(CultureInfo.InvariantCulture));
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string? last = null;
        var lines = 0;
        try
        {
            // The first line is the faces before any change.
            while (lines <= changesBeforeKill && process.StandardOutput.ReadLine() is { } line)
            {
                last = line;
                lines++;
            }
            Thread.Sleep(lag);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
        // A line may have been printed between the last read and the kill: the pipe keeps it.
        while (process.StandardOutput.ReadLine() is { } line) last = line;
        Assert.True(last is not null, "the writer printed nothing; it said: " + errors.Result);
        Assert.Equal(137, process.ExitCode);
        return (last!, lines - 1);
    }
}
