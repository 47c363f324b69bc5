namespace Veltrane.Desktop.Control;

/// <summary>The tray icon's menu: its items by id, with labels that follow the wallpaper's state.</summary>
public static class TrayMenu
{
    public const int Settings = 1;
    public const int PauseOrResume = 2;
    public const int Separator = 3;
    public const int Stop = 4;

    /// <summary>The items under the root (id 0) in order: id, label, whether a separator.</summary>
    public static (int Id, string Label, bool IsSeparator)[] Items(bool paused) =>
    [
        (Settings, "Settings", false),
        (PauseOrResume, paused ? "Resume" : "Pause", false),
        (Separator, "", true),
        (Stop, "Stop", false),
    ];
}
