namespace Veltrane.Desktop.Control;

/// <summary>
/// What claiming the session's wallpaper came to: this process holds it (<see cref="Control"/>), or
/// another one does, which answered (<see cref="Running"/>) or did not in time.
/// </summary>
public sealed record ControlClaim(WallpaperControl? Control, WallpaperAnswer? Running)
{
    public bool AnotherRuns => Control is null;
}
