/*
 * Runs the built program on a private X server, takes that server away, and checks how the process
 * ends and what it leaves stored. The steps depend on their order: the scene must be running
 * before Q is pressed, and the quality must be in the store before the server is killed. The store
 * is then read again after the exit, from the same temporary directory the program was given.
 */
using System.Diagnostics;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Testing.X11;

namespace Veltrane.App.Tests;

/// <summary>The X server goes away under the running wallpaper: a message and exit 1, and no setting lost.</summary>
public class DisplayLostTests
{
    [Requires("Xvfb", "xdotool")]
    public async Task A_display_that_goes_away_ends_the_window_with_a_message_and_keeps_the_settings()
    {
        var config = Directory.CreateTempSubdirectory("veltrane-display-lost-");
        using var server = PrivateXServer.Start();
        Process? wallpaper = null;
        try
        {
            var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "veltrane")) { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("--size");
            start.ArgumentList.Add("160x320");
            start.ArgumentList.Add("--verbose");
            // Both XDG directories point into the temporary directory, which keeps the user's own
            // settings out of the test and fixes where the store is looked for below.
            start.Environment["XDG_STATE_HOME"] = config.FullName;
            start.Environment["DISPLAY"] = server.Display;
            start.Environment["XDG_CONFIG_HOME"] = config.FullName;
            wallpaper = Process.Start(start)!;
            var running = new ManualResetEventSlim();
            // The scene lists its keys once its first frame runs: from then on keys reach it.
            wallpaper.OutputDataReceived += (_, e) =>
            {
                // Data is null when the stream ends, hence the null-conditional compare.
                if (e.Data?.StartsWith("Keys:", StringComparison.Ordinal) == true) running.Set();
            };
            // Reading begins only after the handler is attached, so an early "Keys:" line is not
            // missed.
            wallpaper.BeginOutputReadLine();
            // Drained from the start, so a full pipe cannot block the program; awaited only after
            // the exit.
            var error = wallpaper.StandardError.ReadToEndAsync();
            var window = Xdotool(server.Display, "search", "--sync", "--pid", wallpaper.Id.ToString()).Split('\n')[0];
            Assert.True(running.Wait(30_000), "the wallpaper did not start");
            // Q moves to the next rendering quality, which is saved.
            Xdotool(server.Display, "windowfocus", "--sync", window, "key", "q");
            var store = Path.Combine(config.FullName, "veltrane", "preferences.db");
            Assert.True(WaitFor(() => StoredQuality(store) is not null), "the quality was not saved after Q");

            server.Kill();
            Assert.True(wallpaper.WaitForExit(30_000), "the wallpaper kept running without its display");
            Assert.Equal(1, wallpaper.ExitCode);
            var said = await error;
            Assert.Contains($"veltrane: the X display '{server.Display}' went away", said);
            Assert.DoesNotContain("XIO", said);
            Assert.NotNull(StoredQuality(store));
        }
        finally
        {
            // Reached with a live process only when a step above failed. Disposing would not end
            // it, so it is killed before its directory is deleted.
            if (wallpaper is { HasExited: false }) wallpaper.Kill();
            wallpaper?.Dispose();
            config.Delete(recursive: true);
        }
    }

    private static int? StoredQuality(string path)
    {
        // Null both before the file exists and before the key is saved, so WaitFor can poll from
        // the start.
        if (!File.Exists(path)) return null;
        using var store = SqlitePreferenceStore.Open(path, new Log(new CapturingLogSink()));
        return store.TryGetInt("GraphicQualityint", out var q) ? q : null;
    }

    private static bool WaitFor(Func<bool> condition)
    {
        // 100 tries with 100 ms between them: about ten seconds, plus the time the condition
        // itself takes.
        for (var i = 0; i < 100; i++)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    private static string Xdotool(string display, params string[] args) => XTools.Run(display, "xdotool", args);
}
