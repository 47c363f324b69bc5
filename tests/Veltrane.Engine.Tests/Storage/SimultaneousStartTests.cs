/*
 * Races real processes over one garbage file. Each trial writes the file, starts two helpers
 * through Start, releases them with a line on their standard input and reads what they print. It
 * then opens the file itself and notes in apart a helper that did not say "file" or an entry that
 * is missing. The notes are asserted after the last trial, so the message shows how often the race
 * was lost.
 */
using System.Diagnostics;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.Engine.Tests.Storage;

/// <summary>Two processes let go at once on one unreadable store end on one fresh store, never one of them in memory.</summary>
public sealed class SimultaneousStartTests : IDisposable
{
    private const int Trials = 12;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Two_processes_started_together_on_a_garbage_store_share_one_fresh_store()
    {
        var apart = new List<string>();
        for (var trial = 0; trial < Trials; trial++)
        {
            var path = _folder.File($"trial{trial}.db");
            // A fixed pattern that wraps at 256: 3, 10, 17 and so on, with i = 37 giving 262,
            // stored as 6.
            File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3)).ToArray());
            var openers = new[] { Start(path, "first"), Start(path, "second") };
            // Both processes exist before either is released, which keeps most of the start-up
            // time out of the race.
            foreach (var p in openers) p.StandardInput.WriteLine("go");
            var said = openers.Select(p =>
            {
                var line = p.StandardOutput.ReadToEnd().Trim();
                Assert.True(p.WaitForExit(30_000), "an opener did not end");
                p.Dispose();
                return line;
            }).ToArray();

            using var store = SqlitePreferenceStore.Open(path, new Log(new CapturingLogSink()));
            if (said.Any(s => s != "file") || !store.Contains("first") || !store.Contains("second"))
                apart.Add($"trial {trial}: the openers said {string.Join(" and ", said)}; the store holds " +
                          $"first {store.Contains("first")}, second {store.Contains("second")}");
            // A second file would mean that one opener set aside the other's fresh store.
            Assert.Single(Directory.GetFiles(_folder.Path, $"trial{trial}.db.corrupt-*"));
        }
        Assert.Empty(apart);
    }

    private static Process Start(string path, string entry)
    {
        var start = StoreStressProcess.StartInfo("--open-on-go", path, entry);
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        // The set-aside error each process logs.
        start.RedirectStandardError = true;
        var process = Process.Start(start)!;
        // Drained in the background, since a full error pipe would block the helper.
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }
}
