using Veltrane.Engine.Host;

namespace Veltrane.Desktop.Host;

/// <summary>
/// The screen status from what the session reports: a running screen saver (or a blanked screen)
/// hides the wallpaper as a dark phone screen would; a lock screen alone is locked and on.
/// </summary>
public static class ScreenStateRule
{
    public static ScreenState From(bool sessionLocked, bool saverActive, bool displayOff = false) =>
        displayOff || saverActive ? ScreenState.LockedAndOff
        : sessionLocked ? ScreenState.LockedAndOn
        : ScreenState.Unlocked;
}
