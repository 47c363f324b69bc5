using System.Diagnostics;
using System.Globalization;

namespace Veltrane.StoreStress;

/// <summary>
/// One run of the stress writer, killed mid-round: shared with the kill test, so the long run and the
/// test kill the writer the same way.
/// </summary>
internal static class KilledWriter
{
    public readonly record struct Outcome(int LastRound, int ExitCode, string Errors);

    /// <summary>
    /// Starts the writer (<paramref name="start"/> names the program; the store's path and the first
    /// round are added), runs <paramref name="meanwhile"/> over and over until it has reported
    /// <paramref name="killAfter"/> or <paramref name="patience"/> has passed, kills it
    /// <paramref name="lag"/> later (so the kill lands anywhere in a round), and returns the last round
    /// it reported.
    /// </summary>
    public static Outcome Run(ProcessStartInfo start, string path, int first, int killAfter, TimeSpan lag, TimeSpan patience, Action meanwhile)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var last = first - 1;
        var killPointOrEnd = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            // Reads to the end: lines the writer printed before it died are still in the pipe.
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var round)) continue;
                Volatile.Write(ref last, round);
                if (round >= killAfter) killPointOrEnd.Set();
            }
            killPointOrEnd.Set();
        });
        reader.Start();
        try
        {
            var waited = Stopwatch.StartNew();
            while (!killPointOrEnd.IsSet && waited.Elapsed < patience) meanwhile();
            var spin = Stopwatch.StartNew();
            while (spin.Elapsed < lag) Thread.SpinWait(20);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            reader.Join();
        }
        return new Outcome(last, process.ExitCode, errors.Result);
    }
}
