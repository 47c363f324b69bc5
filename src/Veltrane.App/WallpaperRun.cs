using System.Diagnostics;
using System.Globalization;
using Veltrane.Desktop.Imaging;
using Veltrane.Desktop.Rendering;
using Veltrane.Desktop.Window;
using Veltrane.Engine;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Scene;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.App;

/// <summary>The wallpaper in a desktop window: interactive, as a snapshot, or as a benchmark.</summary>
internal static class WallpaperRun
{
    /// <summary>Frames a benchmark draws before it starts counting CPU time (start-up, shader compiles, first uploads).</summary>
    private const int BenchWarmUpFrames = 60;

    /// <summary>The wallpaper in its window over the user's preference store, until the window closes or Esc.</summary>
    public static int Window(WindowSize size, TextWriter error) => Guarded(error, () =>
    {
        var log = new Log(new ConsoleLogSink());
        var prefs = StoreSetup.OpenDefault(log);
        try
        {
            using var session = Session.Open(size, hidden: false, seed: null, log, prefs);
            session.Host.Run(session.Loop);
            return 0;
        }
        finally
        {
            prefs.Store.Dispose();
        }
    });

    /// <summary>A picture of the wallpaper with its default settings (an in-memory store, so the user's choices do not leak in).</summary>
    public static int Snapshot(string path, WindowSize size, int frames, int? palette, int? group, int? seed, TextWriter output, TextWriter error) => Guarded(error, () =>
    {
        using var session = Session.Open(size, hidden: true, seed, new Log(new WriterLogSink(error)));
        var picture = new Texture2D(session.Platform.Screen.Width, session.Platform.Screen.Height);
        // A palette or a deformer group goes on after the first frame, once start-up has loaded and
        // applied the look, so it needs at least two.
        var total = palette is null && group is null ? frames : Math.Max(frames, 2);
        for (var i = 0; i < total; i++)
        {
            if (i == 1 && palette is { } p) session.Wallpaper.AppManager.SetPredefinedColors(p);
            if (i == 1 && group is { } g) session.Wallpaper.AppManager.SetDeformGroup(g);
            session.Host.RunFrame(session.Loop, 1f / 60f, i == total - 1 ? picture : null);
        }
        PngFile.Write(picture, path);
        output.WriteLine(Path.GetFullPath(path));
        return 0;
    });

    public static int Bench(WindowSize size, int frames, double? seconds, int fps, BenchEffects off, TextWriter output, TextWriter error) => Guarded(error, () =>
    {
        using var session = Session.Open(size, hidden: true, seed: 1, new Log(new WriterLogSink(error)));
        var host = session.Host;
        host.Run(session.Loop, new DesktopHostOptions { MaxFrames = BenchWarmUpFrames, Paced = false, QuitOnEscape = false });
        // After the warm-up: start-up has applied the stored look by then and would switch them on again.
        LeaveOut(session, off);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var drawnBefore = host.FramesDrawn;
        var clock = Stopwatch.StartNew();
        host.Run(session.Loop, new DesktopHostOptions
        {
            MaxFrames = seconds is null ? frames : null,
            MaxSeconds = seconds,
            Paced = fps > 0,
            TargetFrameRate = fps > 0 ? fps : null,
            QuitOnEscape = false,
        });
        var wall = clock.Elapsed.TotalSeconds;
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        var drawn = host.FramesDrawn - drawnBefore;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames={drawn} seconds={wall:0.000} rate={drawn / wall:0.00} cpu_seconds={cpu:0.000} cpu_ms_per_frame={cpu * 1000 / Math.Max(1, drawn):0.000} target={fps} size={size} render_scale={session.Platform.Pipeline.RenderScale:0.00} off={BenchEffectNames.Format(off)}"));
        return 0;
    });

    private static void LeaveOut(Session session, BenchEffects off)
    {
        var platform = session.Platform;
        var profile = platform.Pipeline.PostProcess;
        if ((off & BenchEffects.Bloom) != 0 && profile.TryGet<Bloom>(out var bloom)) bloom.Active = false;
        if ((off & BenchEffects.Aberration) != 0 && profile.TryGet<ChromaticAberration>(out var aberration)) aberration.Active = false;
        // The depth-and-normals request is the pipeline's only feature.
        if ((off & BenchEffects.Occlusion) != 0) platform.Pipeline.Features.Clear();
        if ((off & BenchEffects.Antialiasing) != 0) session.Renderer.Antialiasing = false;
        if ((off & BenchEffects.Background) != 0) session.Wallpaper.Background.Enabled = false;
        if ((off & BenchEffects.Deformers) != 0) session.Wallpaper.AppManager.SetDeformListOff();
        if ((off & BenchEffects.Shape) != 0) session.Wallpaper.ShapeRenderer.Enabled = false;
    }

    private static int Guarded(TextWriter error, Func<int> run)
    {
        try
        {
            return run();
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith("No window", StringComparison.Ordinal))
        {
            error.WriteLine($"veltrane: {e.Message}");
            return 1;
        }
        // A folder the user may not write to is refused with this rather than an IOException.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"veltrane: {e.Message}");
            return 1;
        }
    }

    /// <summary>The window, the renderer, the host and the loaded wallpaper scene, closed in reverse order.</summary>
    private sealed class Session : IDisposable
    {
        private Session(DesktopWindow window, Platform platform, RaylibRenderer renderer, DesktopHost host, WallpaperScene wallpaper, FrameLoop loop)
        {
            Wallpaper = wallpaper;
            Window = window;
            Platform = platform;
            Renderer = renderer;
            Host = host;
            Loop = loop;
        }

        public DesktopWindow Window { get; }

        public Platform Platform { get; }

        public RaylibRenderer Renderer { get; }

        public DesktopHost Host { get; }

        public FrameLoop Loop { get; }

        public WallpaperScene Wallpaper { get; }

        public static Session Open(WindowSize size, bool hidden, int? seed, Log? log = null, KeyValueStore? prefs = null)
        {
            var window = new DesktopWindow(new DesktopWindowOptions { Width = size.Width, Height = size.Height, Hidden = hidden });
            try
            {
                var platform = new Platform(log, prefs: prefs, screen: new Screen(window.Width, window.Height), random: new RandomSource(seed));
                var renderer = new RaylibRenderer(ShaderSources.Find, platform.Log);
                var host = new DesktopHost(window, renderer);
                var wallpaper = WallpaperScene.Build(platform);
                var loop = host.CreateLoop(wallpaper.Scene);
                wallpaper.Scene.Load();
                return new Session(window, platform, renderer, host, wallpaper, loop);
            }
            catch
            {
                window.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Renderer.Dispose();
            Window.Dispose();
        }
    }
}
