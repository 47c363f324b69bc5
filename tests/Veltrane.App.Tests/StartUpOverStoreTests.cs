/*
 * Builds the wallpaper over a real preferences store in a temporary folder, with a recording
 * renderer in place of a window, and runs one frame. Start does the whole sequence: open the
 * store, build, let the test hook in, load, draw. Each test disposes the store itself before it
 * looks at the files or starts again over the same folder.
 */
using Veltrane.Engine;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.App.Tests;

/// <summary>The wallpaper started the way the program starts it, over the user's store on disk.</summary>
public sealed class StartUpOverStoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veltrane-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private (WallpaperScene wallpaper, CapturingLogSink sink) Start(Action<WallpaperScene>? beforeLoad = null)
    {
        var sink = new CapturingLogSink();
        var log = new Log(sink);
        var prefs = StoreSetup.OpenDefault(log, new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = _root });
        var wallpaper = WallpaperScene.Build(new Platform(log, prefs: prefs));
        // This runs after the scene is built and before it loads, so a listener added here hears
        // changes made by the load and the first frame.
        beforeLoad?.Invoke(wallpaper);
        var loop = new FrameLoop(wallpaper.Scene, new RecordingRenderer());
        wallpaper.Scene.Load();
        loop.RunFrame(1f / 60f);
        return (wallpaper, sink);
    }

    [Fact]
    public void A_garbage_store_is_kept_aside_and_the_wallpaper_starts_with_defaults()
    {
        var folder = Path.Combine(_root, "veltrane");
        Directory.CreateDirectory(folder);
        var garbage = new byte[4096];
        // The fixed seed gives the same 4096 bytes in each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(folder, "preferences.db"), garbage);

        var (w, sink) = Start();
        w.Platform.Prefs.Store.Dispose();

        Assert.Equal(0, w.S.fps.Value);
        Assert.Equal(4, w.S.graphicQuality.Value);
        Assert.Equal(0.8f, w.Platform.Pipeline.RenderScale);
        Assert.Contains(sink.LinesAt(LogLevel.Error), l => l.Contains("unreadable", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(folder, "preferences.db.corrupt-*"));
        // The file set aside must match byte for byte: the user's data is moved, not altered.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Settings_saved_in_one_run_come_back_in_the_next()
    {
        var (first, _) = Start();
        first.AppSettings.SaveFPS(5);
        first.AppSettings.SaveShakePhone(false);
        // The first run lets go of the store before the second opens it.
        first.Platform.Prefs.Store.Dispose();

        var heard = 0;
        var (second, sink) = Start(w => w.S.fps.AddListener(_ => heard++));
        second.Platform.Prefs.Store.Dispose();

        Assert.Equal(5, second.S.fps.Value);
        Assert.False(second.S.shakePhone.Value);
        // The saved value has to be in place without being announced as a change once the listener
        // is on.
        Assert.Equal(0, heard);
        // The setting is a choice, not a rate: choice 5 stands for 45 frames a second.
        Assert.Equal(45, second.Platform.Application.TargetFrameRate);
        Assert.Empty(sink.LinesAt(LogLevel.Error));
    }
}
