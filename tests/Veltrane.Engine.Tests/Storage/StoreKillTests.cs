using System.Diagnostics;
using System.Globalization;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.StoreStress;
using Xunit.Abstractions;

namespace Veltrane.Engine.Tests.Storage;

/// <summary>
/// A writer process saving in a tight loop is killed with SIGKILL; the store it leaves must open,
/// hold for every entry the value of the last completed round or of the round in flight, and take
/// new writes.
/// </summary>
public sealed class StoreKillTests : IDisposable
{
    private const int Repeats = 5;
    private const int MinimumRounds = 300;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();
    private readonly ITestOutputHelper _output;

    public StoreKillTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_killed_writer_leaves_every_entry_old_or_new()
    {
        var path = _folder.File("preferences.db");
        var random = new Random(2026);
        var first = 1;
        for (var repeat = 0; repeat < Repeats; repeat++)
        {
            // This process writes too while the writer runs, as the settings window would beside
            // the wallpaper: neither may see a lock error.
            var ownSink = new CapturingLogSink();
            KeyValueStore? own = null;
            var ownWrites = 0;
            int last;
            try
            {
                last = RunAndKill(path, first, first + MinimumRounds + random.Next(200), TimeSpan.FromMicroseconds(random.Next(3000)), () =>
                {
                    own ??= new KeyValueStore(PreferenceStoreFactory.Open(path, new Log(ownSink)), new Log(ownSink));
                    own.Save("Beside", ownWrites++);
                });
            }
            finally
            {
                own?.Store.Dispose();
            }
            Assert.Empty(ownSink.Lines);

            var sink = new CapturingLogSink();
            var log = new Log(sink);
            using (var store = PreferenceStoreFactory.Open(path, log))
            {
                Assert.IsType<SqlitePreferenceStore>(store);
                var prefs = new KeyValueStore(store, log);
                var inFlight = AssertOldOrNew(prefs, last, repeat);
                Assert.Equal(ownWrites - 1, prefs.Load("Beside", -1));
                _output.WriteLine($"kill {repeat}: rounds {first}..{last} done, {inFlight} of {StressRound.Entries.Length} " +
                                  $"entries of round {last + 1} written; {ownWrites} writes beside it");

                prefs.Save("AfterKill", repeat);
                Assert.Equal(repeat, prefs.Load("AfterKill", -1));
            }
            Assert.Empty(sink.Lines);
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
            first = last + 2;
        }
    }

    /// <summary>
    /// Entries are written in order, so those holding the round in flight come first and the rest
    /// still hold the last round the writer reported.
    /// </summary>
    private static int AssertOldOrNew(KeyValueStore prefs, int last, int repeat)
    {
        var newSeen = true;
        var written = 0;
        foreach (var entry in StressRound.Entries)
        {
            var isNew = entry.Holds(prefs, last + 1);
            var isOld = entry.Holds(prefs, last);
            Assert.True(isNew || isOld, $"kill {repeat}: {entry.Name} holds neither round {last} nor {last + 1}");
            Assert.False(isNew && !newSeen, $"kill {repeat}: {entry.Name} holds round {last + 1} after an entry that does not");
            newSeen = isNew;
            if (isNew) written++;
        }
        return written;
    }

    /// <summary>
    /// Starts the writer, runs <paramref name="meanwhile"/> over and over until it has reported
    /// <paramref name="killAfter"/>, kills it <paramref name="lag"/> later (so the kill lands anywhere
    /// in a round), and returns the last round it reported.
    /// </summary>
    private static int RunAndKill(string path, int first, int killAfter, TimeSpan lag, Action meanwhile)
    {
        var start = StoreStressProcess.StartInfo();
        var (last, exitCode, errors) = KilledWriter.Run(start, path, first, killAfter, lag, Patience, meanwhile);
        Assert.True(last >= killAfter, $"the writer reported round {last} of {killAfter} in {Patience}; it said: {errors}");
        Assert.Equal(137, exitCode);
        Assert.Equal("", errors);
        return last;
    }
}
