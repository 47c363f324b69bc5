namespace Veltrane.App;

/// <summary>What the process is on the desktop.</summary>
internal enum HostMode
{
    /// <summary>The settings window: the app's activity, where the overlay can be reached.</summary>
    Settings,

    /// <summary>The wallpaper service (<c>--wallpaper</c>): the scene alone, behind the desktop.</summary>
    Wallpaper,
}
