using System.Diagnostics;
using System.Globalization;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.StoreStress;

/// <summary>
/// Kills a writer of stress rounds with SIGKILL over and over and counts, after each kill, the
/// entries that lost their last committed round: each must hold that round or the one in flight.
/// This process saves beside the writer meanwhile, as the settings window would.
/// </summary>
internal static class KillRun
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static int Run(int kills, string folder, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "preferences.db");
        var random = new Random(2026);
        var sink = new CapturingLogSink();
        var log = new Log(sink);
        var clock = Stopwatch.StartNew();
        int lost = 0, outOfOrder = 0, lostBeside = 0, failedOpens = 0, ownWrites = 0;
        long rounds = 0;
        var first = 1;
        using var beside = PreferenceStoreFactory.Open(path, log);
        var own = new KeyValueStore(beside, log);
        for (var kill = 1; kill <= kills; kill++)
        {
            var last = RunAndKill(path, first, first + 50 + random.Next(200), TimeSpan.FromMicroseconds(random.Next(3000)), () => own.Save("Beside", ownWrites++));
            rounds += last - first + 1;
            using (var store = PreferenceStoreFactory.Open(path, log))
            {
                if (store is not SqlitePreferenceStore) failedOpens++;
                var prefs = new KeyValueStore(store, log);
                var newSeen = true;
                foreach (var entry in StressRound.Entries)
                {
                    var isNew = entry.Holds(prefs, last + 1);
                    if (!isNew && !entry.Holds(prefs, last)) lost++;
                    if (isNew && !newSeen) outOfOrder++;
                    newSeen = isNew;
                }
                if (prefs.Load("Beside", -1) != ownWrites - 1) lostBeside++;
            }
            if (kill % 50 == 0 || kill == kills)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"kills={kill} lost={lost} out_of_order={outOfOrder} lost_beside={lostBeside} failed_opens={failedOpens} log_lines={sink.Lines.Count} rounds={rounds} seconds={clock.Elapsed.TotalSeconds:0.0}"));
            first = last + 2;
        }
        foreach (var line in sink.Lines.Take(10)) output.WriteLine("log: " + line);
        var clean = lost == 0 && outOfOrder == 0 && lostBeside == 0 && failedOpens == 0 && sink.Lines.Count == 0;
        return clean ? 0 : 1;
    }

    /// <summary>Starts the writer, saves beside it until it reports <paramref name="killAfter"/>, kills it <paramref name="lag"/> later; the last round it reported.</summary>
    private static int RunAndKill(string path, int first, int killAfter, TimeSpan lag, Action meanwhile)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(KillRun).Assembly.Location);
        var (last, _, errors) = KilledWriter.Run(start, path, first, killAfter, lag, Patience, meanwhile);
        if (last < killAfter || errors.Length > 0)
            throw new InvalidOperationException($"the writer reported round {last} of {killAfter}; it said: {errors}");
        return last;
    }
}
