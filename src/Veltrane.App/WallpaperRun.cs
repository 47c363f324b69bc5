using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Veltrane.Desktop.Imaging;
using Veltrane.Desktop.Input;
using Veltrane.Desktop.Input.Sensors;
using Veltrane.Desktop.Rendering;
using Veltrane.Desktop.Window;
using Veltrane.Engine;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.SceneSetup;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.App;

/// <summary>The wallpaper in a desktop window: interactive, as a snapshot, or as a benchmark.</summary>
internal static class WallpaperRun
{
    /// <summary>Frames a benchmark draws before it starts counting CPU time (start-up, shader compiles, first uploads).</summary>
    private const int BenchWarmUpFrames = 60;

    /// <summary>
    /// The wallpaper in its window over the user's preference store, until the window closes or Esc
    /// twice; without a size asked for, the default one fitted to the room on the screen.
    /// </summary>
    public static int Window(WindowSize? asked, SensorChoice sensors, bool verbose, TextWriter error) => Guarded(error, WindowHint, () =>
    {
        var log = AppLog.Open(verbose, error);
        var size = asked ?? FirstSize(log);
        var options = new DesktopWindowOptions { Width = size.Width, Height = size.Height };
        // Opened while the window opens; the session waits for it before the scene is built.
        DesktopWindow.PrepareProcess(options);
        var opening = Task.Run(() => (KeyValueStore?)StoreSetup.OpenDefault(log));
        try
        {
            HostBridges? hosts = null;
            using var session = Session.Open(options, seed: null, sensors, error, log, opening,
                beforeLoad: (host, loop, scene) =>
                {
                    hosts = HostBridges.Attach(host, loop, scene, isActivity: true);
                    // What a running wallpaper saves (a key pressed on it) shows here too.
                    if (scene.Platform.Prefs.Store is SqlitePreferenceStore store) StoreFollow.Watch(scene, store);
                });
            using var _ = hosts;
            session.Host.Run(session.Loop);
            return 0;
        }
        finally
        {
            // Closed once open, whether the window opened or not.
            ((IAsyncResult)opening).AsyncWaitHandle.WaitOne();
            if (opening.IsCompletedSuccessfully) opening.Result?.Store.Dispose();
        }
    });

    /// <summary>A picture of the wallpaper with its default settings (an in-memory store, so the user's choices do not leak in).</summary>
    public static int Snapshot(string path, WindowSize size, int frames, int? palette, int? group, int? seed, SensorChoice sensors, TextWriter output, TextWriter error, string? window = null, BenchEffects off = BenchEffects.None) => Guarded(error, HiddenHint("snapshot"), () =>
    {
        using var session = Session.Open(size, hidden: true, seed, sensors, error, new Log(new WriterLogSink(error)));
        var picture = new Texture2D(session.Platform.Screen.Width, session.Platform.Screen.Height);
        // A palette or a deformer group goes on after the first frame, once start-up has loaded and
        // applied the look, so it needs at least two.
        var total = palette is null && group is null && window is null && off == BenchEffects.None ? frames : Math.Max(frames, 2);
        var windowName = window is null ? null : Array.Find(Veltrane.Wallpaper.Overlay.SettingsPanel.WindowNames, n => string.Equals(n, window, StringComparison.OrdinalIgnoreCase));
        for (var i = 0; i < total; i++)
        {
            if (i == 1 && windowName is not null) session.Wallpaper.Overlay.Overlay.Open(windowName);
            if (i == 1 && palette is { } p) session.Wallpaper.AppManager.SetPredefinedColors(p);
            if (i == 1 && group is { } g) session.Wallpaper.AppManager.SetDeformGroup(g);
            // After the first frame, where start-up applied the stored look that would switch them on again.
            if (i == 1) LeaveOut(session, off);
            session.Host.RunFrame(session.Loop, 1f / 60f, i == total - 1 ? picture : null);
        }
        PictureWriter.Write(path, MemoryMarshal.AsBytes(picture.Pixels.AsSpan()), picture.Width, picture.Height, PictureFormat.Png);
        output.WriteLine(Path.GetFullPath(path));
        return 0;
    });

    public static int Bench(WindowSize size, int frames, double? seconds, int fps, BenchEffects off, SensorChoice sensors, TextWriter output, TextWriter error, string? window = null) => Guarded(error, HiddenHint("bench"), () =>
    {
        using var session = Session.Open(size, hidden: true, seed: 1, sensors, error, new Log(new WriterLogSink(error)));
        var host = session.Host;
        if (window is not null)
        {
            host.RunFrame(session.Loop, 1f / 60f);
            session.Wallpaper.Overlay.Overlay.Open(Array.Find(Veltrane.Wallpaper.Overlay.SettingsPanel.WindowNames, n => string.Equals(n, window, StringComparison.OrdinalIgnoreCase))!);
        }
        host.Run(session.Loop, new DesktopHostOptions { MaxFrames = BenchWarmUpFrames, Paced = false, QuitOnEscape = false });
        // After the warm-up: start-up has applied the stored look by then and would switch them on again.
        LeaveOut(session, off);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var drawnBefore = host.FramesDrawn;
        var canvasBefore = session.Desktop.Renderer.CanvasRenderer.TotalDrawTime;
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
        var canvasMs = (session.Desktop.Renderer.CanvasRenderer.TotalDrawTime - canvasBefore).TotalMilliseconds / Math.Max(1, drawn);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames={drawn} seconds={wall:0.000} rate={drawn / wall:0.00} cpu_seconds={cpu:0.000} cpu_ms_per_frame={cpu * 1000 / Math.Max(1, drawn):0.000} target={fps} size={size} render_scale={session.Platform.Pipeline.EffectiveRenderScale:0.00} window={window ?? "none"} canvas_draw_ms_per_frame={canvasMs:0.000} canvas_triangles={session.Desktop.Renderer.CanvasRenderer.LastTriangleCount} canvas_draws={session.Desktop.Renderer.CanvasRenderer.LastDrawCount} overlay_cells={session.Desktop.Renderer.LastOverlayCells.read}+{session.Desktop.Renderer.LastOverlayCells.solid} unsplit_cells={session.Desktop.Renderer.LastUnsplitCells} light_passes={session.Desktop.Renderer.LastGlowAndOcclusionPasses} off={BenchEffectNames.Format(off)}"));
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
        if ((off & BenchEffects.Antialiasing) != 0) session.Desktop.Renderer.Antialiasing = false;
        if ((off & BenchEffects.Background) != 0) session.Wallpaper.Background.Enabled = false;
        if ((off & BenchEffects.Deformers) != 0) session.Wallpaper.AppManager.SetDeformListOff();
        if ((off & BenchEffects.Shape) != 0) session.Wallpaper.ShapeRenderer.Enabled = false;
        if ((off & BenchEffects.Overlay) != 0) session.Desktop.Renderer.Canvases = false;
        if ((off & BenchEffects.Particles) != 0) session.Wallpaper.Assets.particles.Value = false;
    }

    private static WindowSize FirstSize(Log log)
    {
        if (Veltrane.Desktop.X11.WorkArea.Read() is not { } room) return WindowSize.Default;
        var size = WindowSize.FittedTo(room.Width, room.Height);
        log.Info($"WINDOW SIZE : {size} in the room of {room}");
        return size;
    }

    internal const string WindowHint = "start it inside a desktop session, or set DISPLAY to a running X server";

    // A hidden window still needs a display; a virtual one serves.
    private static string HiddenHint(string command) => $"run it on a virtual display with xvfb-run -a veltrane {command}";

    internal static int Guarded(TextWriter error, string noWindowHint, Func<int> run)
    {
        try
        {
            return run();
        }
        catch (MotionTraceException e)
        {
            error.WriteLine($"veltrane: {e.Message}");
            return Cli.UsageError;
        }
        catch (NoWindowException e)
        {
            error.WriteLine($"veltrane: {e.Message}; {noWindowHint}");
            return 1;
        }
        // A folder the user may not write to is refused with this rather than an IOException.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"veltrane: {e.Message}");
            return 1;
        }
    }

    /// <summary>The desktop session (window, renderer, host) and the wallpaper scene loaded in it.</summary>
    internal sealed class Session : IDisposable
    {
        private Session(HostMode mode, DesktopSession desktop, Platform platform, WallpaperScene wallpaper, FrameLoop loop)
        {
            Mode = mode;
            Desktop = desktop;
            Platform = platform;
            Wallpaper = wallpaper;
            Loop = loop;
        }

        /// <summary>The settings window (the activity, with the overlay) or the wallpaper service (without).</summary>
        public HostMode Mode { get; }

        public bool IsActivity => Mode == HostMode.Settings;

        public DesktopSession Desktop { get; }

        public DesktopHost Host => Desktop.Host;

        public Platform Platform { get; }

        public FrameLoop Loop { get; }

        public WallpaperScene Wallpaper { get; }

        /// <summary>Opens the window and loads the scene; a lost display is reported on <paramref name="error"/>, after <paramref name="prefs"/> is closed.</summary>
        public static Session Open(WindowSize size, bool hidden, int? seed, SensorChoice sensors, TextWriter error, Log log, KeyValueStore? prefs = null,
            Action<DesktopHost, FrameLoop, WallpaperScene>? beforeLoad = null) =>
            Open(new DesktopWindowOptions { Width = size.Width, Height = size.Height, Hidden = hidden }, seed, sensors, error, log, prefs, beforeLoad: beforeLoad);

        /// <summary>
        /// As above, with <paramref name="opened"/> run once the window is open and
        /// <paramref name="beforeLoad"/> once the scene is built, before it loads.
        /// </summary>
        public static Session Open(DesktopWindowOptions options, int? seed, SensorChoice sensors, TextWriter error, Log log, KeyValueStore? prefs,
            Action<DesktopSession>? opened = null, Action<DesktopHost, FrameLoop, WallpaperScene>? beforeLoad = null, HostMode mode = HostMode.Settings) =>
            Open(options, seed, sensors, error, log, Task.FromResult(prefs), opened, beforeLoad, mode);

        /// <summary>As above, with the store still opening on another thread: the scene is built once it is open.</summary>
        public static Session Open(DesktopWindowOptions options, int? seed, SensorChoice sensors, TextWriter error, Log log, Task<KeyValueStore?> opening,
            Action<DesktopSession>? opened = null, Action<DesktopHost, FrameLoop, WallpaperScene>? beforeLoad = null, HostMode mode = HostMode.Settings)
        {
            // Before the window: a trace that cannot be read ends the run without one.
            var motion = sensors.CreateSources(log);
            // The scene is built while the window opens: it touches no GL, and the two take about as
            // long (the scene mostly in the JIT, the window in the driver). Its screen takes the
            // window's size once that is known.
            DesktopWindow.PrepareProcess(options);
            var building = Task.Run(async () =>
            {
                var prefs = await opening.ConfigureAwait(false);
                var platform = new Platform(log, prefs: prefs, screen: new Screen(Math.Max(1, options.Width), Math.Max(1, options.Height)), random: new RandomSource(seed));
                var wallpaper = WallpaperScene.Build(platform);
                RaylibRenderer.PrepareMeshes(wallpaper.Scene);
                return wallpaper;
            });
            DesktopSession desktop;
            try
            {
                desktop = DesktopSession.Open(options, () => new RaylibRenderer(ShaderSources.Find, log), log);
            }
            catch
            {
                foreach (var source in motion) source.Dispose();
                // Nothing of it is loaded yet; the caller closes the store once it is open.
                ((IAsyncResult)building).AsyncWaitHandle.WaitOne();
                throw;
            }
            desktop.WhenDisplayLost(display =>
            {
                // Every change is saved as it is made; closing the store writes out what it still holds.
                var prefs = opening.IsCompletedSuccessfully ? opening.Result : null;
                prefs?.Store.Dispose();
                error.WriteLine(prefs is null
                    ? $"veltrane: the X display '{display}' went away, so the run stopped."
                    : $"veltrane: the X display '{display}' went away, so the wallpaper stopped; the settings are kept.");
            });
            try
            {
                opened?.Invoke(desktop);
                var window = desktop.Window;
                var wallpaper = building.GetAwaiter().GetResult();
                var platform = wallpaper.Platform;
                if (window.Width > 0 && window.Height > 0) platform.Screen.Resize(window.Width, window.Height);
                var loop = desktop.Host.CreateLoop(wallpaper.Scene);
                desktop.Own(MotionDevices.Attach(wallpaper.Scene, motion));
                beforeLoad?.Invoke(desktop.Host, loop, wallpaper);
                wallpaper.Scene.Load();
                return new Session(mode, desktop, platform, wallpaper, loop);
            }
            catch
            {
                desktop.Dispose();
                throw;
            }
        }

        public void Dispose() => Desktop.Dispose();
    }
}
