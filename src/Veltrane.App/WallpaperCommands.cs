using Veltrane.Desktop.Control;
using Veltrane.Desktop.Window;
using Veltrane.Engine;

namespace Veltrane.App;

/// <summary>
/// Carries the commands the control hears (on its own threads) into the frame loop: a pause holds
/// the host asleep, as an unseen window, until a resume; a stop ends the run. Commands heard before
/// the scene is up are kept and applied once it is.
/// </summary>
internal sealed class WallpaperCommands
{
    private readonly object _gate = new();
    private DesktopHost? _host;
    private Platform? _platform;
    private bool _paused;
    private bool _stop;

    /// <summary>Raised on the main thread after a pause or a resume took effect.</summary>
    public event Action<bool>? PausedChanged;

    public bool Paused
    {
        get { lock (_gate) return _paused; }
    }

    /// <summary>Takes <paramref name="command"/>; any thread.</summary>
    public WallpaperAnswer Handle(WallpaperCommand command)
    {
        lock (_gate)
        {
            switch (command)
            {
                case WallpaperCommand.Stop: _stop = true; break;
                case WallpaperCommand.Pause: _paused = true; break;
                case WallpaperCommand.Resume: _paused = false; break;
            }
            if (command != WallpaperCommand.Status) _platform?.Dispatcher.Post(Apply);
            return new WallpaperAnswer(Environment.ProcessId, _paused);
        }
    }

    /// <summary>From here on commands reach <paramref name="host"/>; what came before is applied at its first drain.</summary>
    public void Attach(DesktopHost host, Platform platform)
    {
        lock (_gate)
        {
            _host = host;
            _platform = platform;
            platform.Dispatcher.Post(Apply);
        }
    }

    private void Apply()
    {
        bool paused, stop;
        lock (_gate) (paused, stop) = (_paused, _stop);
        var host = _host!;
        var platform = _platform!;
        if (stop)
        {
            if (!platform.Application.QuitRequested) platform.Log.Info("WALLPAPER STOP : asked to stop");
            platform.Application.Quit();
            return;
        }
        var was = (host.GivenPauseReasons & PauseReasons.Paused) != 0;
        if (was == paused) return;
        host.SetPauseReason(PauseReasons.Paused, paused);
        platform.Log.Info(paused ? "WALLPAPER PAUSED : no frames until resumed" : "WALLPAPER RESUMED");
        PausedChanged?.Invoke(paused);
    }
}
