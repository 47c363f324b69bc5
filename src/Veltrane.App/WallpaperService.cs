using System.Globalization;
using Veltrane.Desktop.Autostart;
using Veltrane.Desktop.Control;
using Veltrane.Desktop.Host;
using Veltrane.Desktop.Input.Sensors;
using Veltrane.Desktop.Rendering;
using Veltrane.Desktop.Window;
using Veltrane.Desktop.X11;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.SceneSetup;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.App;

/// <summary>
/// <c>veltrane --wallpaper</c>: the scene alone, without the overlay, as the desktop's background on
/// one monitor or all of them, following what the settings window saves in the store.
/// </summary>
internal static class WallpaperService
{
    public static int Run(MonitorOption monitor, SensorChoice sensors, bool verbose, TextWriter output, TextWriter error) => WallpaperRun.Guarded(error, WallpaperRun.WindowHint, () =>
    {
        var log = AppLog.Open(verbose, error);
        // One wallpaper a session: claimed before anything is opened, so a second start touches nothing.
        var commands = new WallpaperCommands();
        // The console sink may be written from the control's threads.
        var claim = WallpaperControl.ClaimAsync(ControlPlaces.OfSession(), commands.Handle, log.Info).GetAwaiter().GetResult();
        if (claim.Control is not { } control)
        {
            output.WriteLine(claim.Running is { } running
                ? $"The wallpaper runs already in this session (process {running.ProcessId.ToString(CultureInfo.InvariantCulture)}{(running.Paused ? ", paused" : "")}); veltrane --stop ends it."
                : "The wallpaper runs already in this session (it holds the session's lock but did not answer); veltrane --stop ends it.");
            return 0;
        }
        using var _control = control;
        using var _tray = StartTray(control, commands, log);
        log.Info("WALLPAPER SERVICE: isActivity False");
        // On Wayland every output unless one is asked for.
        if (!WallpaperWay.Choose(monitor.All ? null : monitor.Index, log, error, out var layers, out var offscreen)) return 1;
        var background = layers is null ? DesktopBackground.Open(monitor.Index, log, monitor.All) : null;
        var options = layers is { DrawSize: var draw }
            ? new DesktopWindowOptions { Width = draw.Width, Height = draw.Height, Hidden = true, Offscreen = offscreen, Title = "Veltrane wallpaper" }
            : background is { Area: var area }
            ? new DesktopWindowOptions { Width = area.Width, Height = area.Height, Hidden = true, Title = "Veltrane wallpaper" }
            : new DesktopWindowOptions { Title = "Veltrane wallpaper" };
        // Opened while the window opens; the session waits for it before the scene is built.
        DesktopWindow.PrepareProcess(options);
        var opening = Task.Run(() => (KeyValueStore?)StoreSetup.OpenDefault(log));
        try
        {
            HostBridges? hosts = null;
            using var session = WallpaperRun.Session.Open(options, seed: null, sensors, error, log, opening,
                opened: desktop =>
                {
                    if (layers is not null)
                    {
                        desktop.Host.Outlet = desktop.Own(layers);
                        layers.DrawIn(desktop.Window);
                        return;
                    }
                    if (background is null)
                    {
                        log.Warning("There is no X11 display to put the wallpaper behind the desktop; it runs as a plain full-screen window.");
                        FullScreenWindow.Apply(desktop.Window);
                        return;
                    }
                    if (background.EveryMonitor)
                    {
                        var views = desktop.Own(new MonitorViews(desktop.Renderer, desktop.Renderer.ForAnotherView));
                        desktop.Host.Views = views;
                        background.ViewsChanged += views.SetAreas;
                    }
                    desktop.Own(background).Attach(desktop.Window);
                    // Under a compositor X says every window is seen: the window manager's stacking says what hides it.
                    if (desktop.Window.Visibility is { } visibility)
                    {
                        var stacking = visibility.Stacking = StackingWatch.Open(desktop.Window.X11Window);
                        if (stacking is null) log.Warning("The window manager's stacking cannot be read, so a compositor's windows over the wallpaper do not stop it.");
                        else
                        {
                            // Across several monitors, hidden only when every one is.
                            void Follow(IReadOnlyList<ViewArea> views) => stacking.SetParts(views.Select(v => new PixelRect(v.X, v.Y, v.Width, v.Height)));
                            Follow(background.Views);
                            background.ViewsChanged += Follow;
                        }
                    }
                },
                beforeLoad: (host, loop, wallpaper) =>
                {
                    hosts = HostBridges.Attach(host, loop, wallpaper, isActivity: false);
                    commands.Attach(host, wallpaper.Platform);
                    wallpaper.Assets.windowFillsScreen.ConnectAndApply(choice => host.WhenWindowFills = ScreenFill.ChoiceAt(choice));
                    if (background is not null) wallpaper.Platform.AddService(background);
                    if (wallpaper.Platform.Prefs.Store is SqlitePreferenceStore store) StoreFollow.Watch(wallpaper, store);
                    else log.Info("The settings are not in a shared store for this run, so the wallpaper does not follow the settings window.");
                },
                mode: HostMode.Wallpaper);
            using var _ = hosts;
            session.Host.Run(session.Loop);
            return 0;
        }
        finally
        {
            // Owned by the session once the window opened; before that, closed here (a second close does nothing).
            background?.Dispose();
            layers?.Dispose();
            // Closed once open, whether the window opened or not.
            ((IAsyncResult)opening).AsyncWaitHandle.WaitOne();
            if (opening.IsCompletedSuccessfully) opening.Result?.Store.Dispose();
        }
    });

    // Where the session has a bus: Settings opens the settings window, the rest are the control's own commands.
    private static StatusNotifierTray? StartTray(WallpaperControl control, WallpaperCommands commands, Log log)
    {
        if (control.SessionBus is not { } bus) return null;
        StatusNotifierTray tray;
        try
        {
            tray = StatusNotifierTray.StartAsync(bus, () => commands.Paused, id =>
        {
            switch (id)
            {
                case TrayMenu.Settings:
                    try
                    {
                        DetachedProcess.Start(AutostartEntry.ThisProgram(), logPath: null);
                    }
                    catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
                    {
                        log.Warning("TRAY : the settings window could not be opened: " + e.Message);
                    }
                    break;
                case TrayMenu.PauseOrResume:
                    commands.Handle(commands.Paused ? WallpaperCommand.Resume : WallpaperCommand.Pause);
                    break;
                case TrayMenu.Stop:
                    commands.Handle(WallpaperCommand.Stop);
                    break;
            }
        }, log.Info).GetAwaiter().GetResult();
        }
        catch (Tmds.DBus.Protocol.DBusExceptionBase e)
        {
            log.Info("TRAY : no tray icon (" + e.Message + ")");
            return null;
        }
        commands.PausedChanged += _ => tray.Refresh();
        return tray;
    }
}
