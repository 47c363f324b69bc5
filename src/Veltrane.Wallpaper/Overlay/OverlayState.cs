namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// Which part of the settings overlay is open and whether the "(+)" button shows, in one place. At
/// most one part is open: the panel, a window or the information window, which remembers what it
/// covered. The button is never set on its own: it shows while nothing is open, the host is in the
/// settings, no preview runs and the run is not the wallpaper service, which shows neither button
/// nor overlay.
/// </summary>
public sealed class OverlayState
{
    /// <summary>The open part's name, or null.</summary>
    public string? Open { get; private set; }

    /// <summary>Whether the host is in the settings, where the button may show.</summary>
    public bool InSettings { get; private set; } = true;

    public bool InPreview { get; private set; }

    /// <summary>The run is the wallpaper service: nothing of the overlay shows.</summary>
    public bool WallpaperMode { get; private set; }

    /// <summary>What the information window covered, to go back to when it is left.</summary>
    public string? UnderInfo { get; private set; }

    /// <summary>Whether the button may show at all, open part or not.</summary>
    public bool ButtonAllowed => InSettings && !InPreview && !WallpaperMode;

    public bool ButtonShown => Open is null && ButtonAllowed;

    /// <summary>Opens a part, closing whatever else was open; false in wallpaper mode, which opens nothing.</summary>
    public bool Show(string part)
    {
        if (WallpaperMode) return false;
        if (part == InfoWindow.Name && Open != InfoWindow.Name) UnderInfo = Open;
        Open = part;
        return true;
    }

    public void CloseAll() => Open = null;

    /// <summary>The information window's OK: back to what it covered, or closed.</summary>
    public void LeaveInfo()
    {
        if (Open != InfoWindow.Name) return;
        Open = UnderInfo;
        UnderInfo = null;
    }

    /// <summary>A part was hidden from outside (the host emptied the windows).</summary>
    public void Hidden(string part)
    {
        if (Open == part) Open = null;
    }

    /// <summary>The host entered or left the settings; either way the windows close.</summary>
    public void Activity(bool inSettings)
    {
        Open = null;
        InSettings = inSettings;
    }

    /// <summary>Whether the host is in the settings, with nothing closed.</summary>
    public void SetInSettings(bool inSettings) => InSettings = inSettings;

    /// <summary>The host's preview started or ended; the host closes the windows itself.</summary>
    public void Preview(bool on) => InPreview = on;

    /// <summary>The screen was locked, unlocked or turned off or on: the windows close.</summary>
    public void ScreenStatusChanged() => Open = null;

    /// <summary>In the wallpaper service nothing of the overlay shows: what was open closes.</summary>
    public void SetWallpaperMode(bool on)
    {
        WallpaperMode = on;
        if (!on) return;
        Open = null;
        UnderInfo = null;
    }
}
