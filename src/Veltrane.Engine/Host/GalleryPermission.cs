namespace Veltrane.Engine.Host;

/// <summary>The answer to a gallery access question; its names appear in log lines.</summary>
public enum GalleryPermission
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}
