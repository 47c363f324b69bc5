using Veltrane.Desktop.Timing;
using Veltrane.Engine.Power;
using System.Globalization;
using Veltrane.Desktop.Control;
using Veltrane.Desktop.Host;
using Veltrane.Desktop.Input;
using Veltrane.Desktop.Window;
using Veltrane.Desktop.X11;
using Veltrane.Engine;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Host;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.App;

/// <summary>
/// The desktop's host bridges for a wallpaper scene: the utility class, the gallery, the scene
/// capture and the session's status. Attached after the scene is built and before it loads, so
/// the canvas manager finds its utility when it is created.
/// </summary>
internal sealed class HostBridges : IDisposable
{
    public const string ReviewPrompt = "Enjoying Veltrane?\nA review helps others find it:\nuse \"Rate it\" in About.";

    private readonly SessionStatusMonitor _status;
    private readonly WallpaperPresence? _presence;

    private HostBridges(SessionStatusMonitor status, WallpaperPresence? presence)
    {
        _status = status;
        _presence = presence;
    }

    public static HostBridges Attach(DesktopHost host, FrameLoop loop, WallpaperScene wallpaper, bool isActivity)
    {
        var platform = wallpaper.Platform;
        var services = HostServices.Of(platform);
        var utility = new HostUtility(isActivity, new RaylibClipboard(), platform.Log);
        utility.Register(services.Classes);
        // The utility speaks to the user through the information window.
        utility.Notice += wallpaper.Host.infoWindowEvent.Raise;
        utility.ReviewRequested += () => wallpaper.Host.infoWindowEvent.Raise(ReviewPrompt);
        var gallery = new DesktopGallery(platform.Dispatcher, platform.Log);
        // The file chooser stands over this window.
        if (host.Window.X11Window != 0) gallery.Portal.ParentWindow = "x11:" + host.Window.X11Window.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        services.Gallery = gallery;
        // What the power budget measures; benchmarks and snapshots go without, so they draw at the settings as they are.
        platform.Registry.Add<ICpuMeter>(new ProcessCpuMeter());
        FrameStats.AddIfAsked(platform);
        // A picture dropped onto the window is shown as a picked one; the scene decides when it may be.
        platform.AddService(new FileDrops());
        // The picture is of the scene alone: the overlay is drawn after the copy is taken.
        services.CaptureSceneOfNextFrame = loop.CaptureSceneOfNextFrame;
        services.WallpaperHost.SetInitialActivity(isActivity);
        host.FollowScreen(services.WallpaperHost);
        var log = platform.Log;
        services.WallpaperHost.screenStatusChanged += state => log.Info("SCREEN STATE " + state);
        // Said at each change, never a frame: how long the window slept and that frames came back.
        host.Slept += (reasons, frames) => log.Info(string.Create(CultureInfo.InvariantCulture, $"HOST ASLEEP reasons:{reasons} frames:{frames}"));
        // Launch to first picture, for bench/first-frame.sh; the process's start is known to a clock tick.
        host.FirstFramePresented += () =>
        {
            var now = DateTime.UtcNow;
            var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
            log.Info(string.Create(CultureInfo.InvariantCulture, $"FIRST FRAME {(now - started).TotalSeconds:0.000} s after the process started (unix time {(now - DateTime.UnixEpoch).TotalSeconds:0.000})"));
        };
        host.Woke += (frames, seconds) => log.Info(string.Create(CultureInfo.InvariantCulture, $"HOST AWAKE frames:{frames} asleep:{seconds:0.000} s"));
        host.SlowedChanged += (slowed, fill) => log.Info(slowed
            ? string.Create(CultureInfo.InvariantCulture, $"HOST SLOWED to {ScreenFill.SlowFrameRate} fps: a window fills the screen ({fill})")
            : "HOST SLOWED off");
        // The wallpaper service is the scene alone: no "(+)", no window, a click is the scene's own touch.
        if (!isActivity) wallpaper.Overlay.Overlay.SettingsReachable = false;
        WallpaperPresence? presence = null;
        if (isActivity)
        {
            OfferPreview(services.WallpaperHost, wallpaper, PreviewCommands.ForThisProgram(platform.Log));
            presence = OfferStop(wallpaper);
        }
        var status = new SessionStatusMonitor(services.WallpaperHost, platform.Dispatcher, platform.Log);
        _ = status.StartAsync();
        return new HostBridges(status, presence);
    }

    // The settings' "set as wallpaper" opens the preview in this window; its bar's buttons start the wallpaper.
    private static void OfferPreview(WallpaperHost host, WallpaperScene wallpaper, PreviewCommands commands)
    {
        _ = new PreviewWindow(host, new RaylibWindowFrame(), wallpaper.Platform.Log);
        var preview = wallpaper.Overlay.Preview;
        var events = wallpaper.Overlay.Events;
        events.startWallpaper.AddListener(() => preview.Notice(commands.StartWallpaper()));
        events.startAtLogin.AddListener(() => preview.Notice(commands.StartAtLogin()));
    }

    // The panel's "Stop wallpaper" shows while the session's wallpaper runs, and stops it.
    private static WallpaperPresence OfferStop(WallpaperScene wallpaper)
    {
        var events = wallpaper.Overlay.Events;
        var log = wallpaper.Platform.Log;
        var presence = new WallpaperPresence(ControlPlaces.OfSession(), wallpaper.Platform.Dispatcher, running =>
        {
            log.Info("WALLPAPER RUNNING " + running);
            events.wallpaperRunning.Set(running);
        });
        events.stopWallpaper.AddListener(() => presence.Send(WallpaperCommand.Stop, outcome =>
        {
            if (outcome.Answer is { } answer)
                log.Info("STOP WALLPAPER : process " + answer.ProcessId.ToString(CultureInfo.InvariantCulture) + " stops");
            else
                wallpaper.Host.infoWindowEvent.Raise("The wallpaper could not be stopped: " + outcome.WhyNot);
        }));
        return presence;
    }

    public void Dispose()
    {
        _presence?.Dispose();
        _status.Dispose();
    }
}
