using Veltrane.Engine.Timing;

namespace Veltrane.Engine.Host;

/// <summary>
/// The bridge to the wallpaper's host: it learns the host's state on whatever thread the host
/// reports it, updates <see cref="inSettingsActivity"/> there at once, and raises each event on
/// the main thread through the dispatcher, in the order reported.
/// </summary>
public sealed class WallpaperHost
{
    private readonly MainThreadDispatcher _dispatcher;
    private volatile bool _inSettingsActivity;
    private volatile int _screenState = (int)ScreenState.Unlocked;
    private volatile bool _darkMode;
    private volatile bool _onBattery;
    private volatile bool _inPreview;

    public WallpaperHost(MainThreadDispatcher dispatcher) => _dispatcher = dispatcher;

    public string Name => nameof(WallpaperHost);

    /// <summary>True while the host shows the settings activity; may be newer than the last event handled.</summary>
    public bool inSettingsActivity => _inSettingsActivity;

    /// <summary>The last screen status reported.</summary>
    public ScreenState ScreenStatus => (ScreenState)_screenState;

    /// <summary>The last dark-mode state reported.</summary>
    public bool DarkMode => _darkMode;

    /// <summary>The last power state reported: true while the machine runs on battery.</summary>
    public bool OnBattery => _onBattery;

    /// <summary>Whether the host last reported that it shows the wallpaper's preview.</summary>
    public bool InPreview => _inPreview;

    public event Action<ScreenState>? screenStatusChanged;

    public event Action<bool>? batteryChanged;

    public event Action<bool>? activityChanged;

    public event Action<bool>? previewChanged;

    public event Action<bool>? darkModeChanged;

    /// <summary>Raised on the main thread when the scene asks for the system's wallpaper preview.</summary>
    public event Action? systemPreviewRequested;

    /// <summary>Asks the host to open its wallpaper preview, from which the user sets the wallpaper.</summary>
    public void showSystemPreview() => systemPreviewRequested?.Invoke();

    /// <summary>Raised on the main thread when the scene asks the host to leave its preview.</summary>
    public event Action? previewCloseRequested;

    /// <summary>Asks the host to leave its preview and go back to the settings (the user pressed Esc or clicked the wallpaper).</summary>
    public void closePreview() => previewCloseRequested?.Invoke();

    // The host side calls these, from any thread.

    public void ReportScreenStatus(ScreenState state)
    {
        _screenState = (int)state;
        _dispatcher.Post(() => screenStatusChanged?.Invoke(state));
    }

    public void ReportActivity(bool inActivity)
    {
        _inSettingsActivity = inActivity;
        _dispatcher.Post(() => activityChanged?.Invoke(inActivity));
    }

    public void ReportPreview(bool preview)
    {
        _inPreview = preview;
        _dispatcher.Post(() => previewChanged?.Invoke(preview));
    }

    public void ReportDarkMode(bool darkMode)
    {
        _darkMode = darkMode;
        _dispatcher.Post(() => darkModeChanged?.Invoke(darkMode));
    }

    public void ReportOnBattery(bool onBattery)
    {
        _onBattery = onBattery;
        _dispatcher.Post(() => batteryChanged?.Invoke(onBattery));
    }

    /// <summary>Sets the flag without an event: the state the host starts in.</summary>
    public void SetInitialActivity(bool inActivity) => _inSettingsActivity = inActivity;
}
