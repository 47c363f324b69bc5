namespace Veltrane.Desktop.Control;

/// <summary>What another process can ask of the running wallpaper.</summary>
public enum WallpaperCommand
{
    /// <summary>Only who runs and whether it is paused.</summary>
    Status,
    Stop,
    Pause,
    Resume,
}

/// <summary>The running wallpaper's answer: its process and whether it is paused once the command is taken.</summary>
public readonly record struct WallpaperAnswer(int ProcessId, bool Paused);
