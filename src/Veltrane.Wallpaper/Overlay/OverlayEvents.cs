using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// The overlay's events: the About window's requests and the preview's, for the host wiring to
/// carry out, and the request that closes every window.
/// </summary>
public sealed class OverlayEvents
{
    public SharedEvent closeAllWindows { get; } = new("closeAllWindows");
    public SharedEvent rateApp { get; } = new("rateApp");
    public SharedEvent moreApps { get; } = new("moreApps");
    public SharedEvent facebook { get; } = new("facebook");
    public SharedEvent twitter { get; } = new("twitter");
    public SharedEvent webSite { get; } = new("webSite");
    public SharedEvent privacyPolicy { get; } = new("privacyPolicy");
    public SharedEvent imagesLicence { get; } = new("imagesLicence");
    public SharedEvent share { get; } = new("share");
    public SharedEvent review { get; } = new("review");
    public SharedEvent savePicture { get; } = new("savePicture");
    public SharedEvent pickPicture { get; } = new("pickPicture");
    public SharedEvent setWallpaper { get; } = new("setWallpaper");
    public SharedEvent startWallpaper { get; } = new("startWallpaper");
    public SharedEvent startAtLogin { get; } = new("startAtLogin");
    public SharedEvent stopWallpaper { get; } = new("stopWallpaper");

    /// <summary>Whether a wallpaper runs in the session, as the host last heard; the panel offers to stop it while one does.</summary>
    public SharedVariable<bool> wallpaperRunning { get; } = new("wallpaperRunning", false);
}
