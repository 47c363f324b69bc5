namespace Veltrane.Desktop.Window;

/// <summary>Why the wallpaper draws nothing: any one of them pauses it, and it runs again once none is left.</summary>
[Flags]
public enum PauseReasons
{
    None = 0,

    /// <summary>A window manager iconified the window.</summary>
    Minimised = 1,

    /// <summary>The window is not mapped (withdrawn, on another workspace, not yet shown).</summary>
    Unmapped = 2,

    /// <summary>Other windows cover all of it.</summary>
    Covered = 4,

    /// <summary>The session's screen is locked (told by the session, not the window).</summary>
    Locked = 8,

    /// <summary>The user paused the wallpaper (<c>--pause</c>, the tray icon) until a resume.</summary>
    Paused = 16,

    /// <summary>A window fills the screen, and the user's rule for that is to pause.</summary>
    Filled = 32,
}
