using System.Runtime.CompilerServices;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Host;

/// <summary>
/// The host bridges of one platform: the class bridge, the wallpaper host, the gallery and the
/// scene capture. Kept beside the platform rather than on it until the platform holds services
/// without a frame step of their own.
/// </summary>
public sealed class HostServices
{
    private static readonly ConditionalWeakTable<Platform, HostServices> ByPlatform = new();

    private readonly Platform _platform;
    private WallpaperHost? _wallpaperHost;

    private HostServices(Platform platform) => _platform = platform;

    /// <summary>The bridges of this platform, made on first use.</summary>
    public static HostServices Of(Platform platform) => ByPlatform.GetValue(platform, p => new HostServices(p));

    public ClassBridge Classes { get; } = new();

    /// <summary>Created on first use; its events are raised on this platform's main thread.</summary>
    public WallpaperHost WallpaperHost => _wallpaperHost ??= new WallpaperHost(_platform.Dispatcher);

    /// <summary>The gallery; none where the host offers no pictures.</summary>
    public GalleryService? Gallery { get; set; }

    /// <summary>
    /// Asks for the next drawn frame's scene, without the overlay, to be copied into a texture of the
    /// screen's size by that frame's end-of-frame routines; none where nothing is drawn.
    /// </summary>
    public Action<Texture2D>? CaptureSceneOfNextFrame { get; set; }

    /// <summary>Files the user dropped onto the window, in the order given; raised on the main thread.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>The host saw files dropped onto the window; main thread.</summary>
    public void ReportFilesDropped(IReadOnlyList<string> paths) => FilesDropped?.Invoke(paths);
}
