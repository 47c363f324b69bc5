using Veltrane.Engine.Host;

namespace Veltrane.Desktop.Host;

/// <summary>
/// The screen status from what the session reports: a running screen saver or a monitor that DPMS
/// has darkened hides the wallpaper as a dark phone screen would, locked or not; a lock screen alone
/// is locked and on. The desktop has no always-on display.
/// </summary>
public static class ScreenStateRule
{
    public static ScreenState From(bool sessionLocked, bool saverActive, bool displayOff = false) =>
        displayOff || saverActive ? ScreenState.LockedAndOff
        : sessionLocked ? ScreenState.LockedAndOn
        : ScreenState.Unlocked;
}
