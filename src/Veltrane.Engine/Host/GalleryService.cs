using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Host;

/// <summary>The user's picture gallery, as the host offers it.</summary>
public abstract class GalleryService
{
    /// <summary>
    /// Encodes the texture (JPEG at quality 100 for a name ending ".jpg" or ".jpeg", PNG otherwise)
    /// and, when write access is granted, stores it in the album and calls <paramref name="completion"/>
    /// with success and the stored path before returning. When not granted nothing is stored and the
    /// completion is not called.
    /// </summary>
    public abstract GalleryPermission saveToAlbum(Texture2D texture, string album, string fileName, Action<bool, string>? completion);

    /// <summary>Opens the host's picker; the completion later receives the picked path on the main thread, or null when cancelled.</summary>
    public abstract GalleryPermission pickFromGallery(Action<string?> completion, string title, string mimeType);

    /// <summary>
    /// Loads a picked picture scaled so neither side exceeds <paramref name="maxSize"/> (0 or less:
    /// the largest texture size); null when it cannot be loaded.
    /// </summary>
    public abstract Texture2D? loadPicked(string path, int maxSize, bool markTextureNonReadable, bool generateMipmaps, bool linearColorSpace);

    /// <summary>Shows a folder of the gallery (where a picture was stored) in the desktop's file manager; false where it cannot.</summary>
    public virtual bool openFolder(string folder) => false;

    /// <summary>Asks the user for access; the task completes with the answer.</summary>
    public abstract Task<GalleryPermission> requestAccess(GalleryAccess access, GalleryMediaKind mediaTypes);
}
