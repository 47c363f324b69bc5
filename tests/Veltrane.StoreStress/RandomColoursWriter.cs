using System.Globalization;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.StoreStress;

/// <summary>
/// The wallpaper's own random-colours change, over and over, on a store whose writes pause after
/// each entry, so a kill lands between two faces' entries. Prints the six face entries as stored,
/// once at the start and after every change.
/// </summary>
internal static class RandomColoursWriter
{
    public static readonly string[] FaceEntries =
        { "frontColorColor", "backColorColor", "leftColorColor", "rightColorColor", "topColorColor", "downColorColor" };

    public static int Run(string path, int pauseMilliseconds, TextWriter output)
    {
        var log = new Log(new StderrLogSink());
        var store = SqlitePreferenceStore.Open(path, log);
        using var host = new HeadlessHost(540, 1170, store, seed: Environment.ProcessId);
        var wallpaper = WallpaperScene.Build(host.Scene);
        host.Load();
        host.Step();
        store.PauseAfterEachEntry = TimeSpan.FromMilliseconds(pauseMilliseconds);
        output.WriteLine(Faces(store));
        output.Flush();
        for (var change = 0; change < 10_000; change++)
        {
            wallpaper.AppManager.RandomColors();
            output.WriteLine(Faces(store));
            output.Flush();
        }
        return 1;
    }

    /// <summary>The six face entries' text, joined by '|'.</summary>
    public static string Faces(IPreferenceStore store) =>
        string.Join('|', FaceEntries.Select(name => store.TryGetString(name, out var xml) ? xml : "-"));

}
