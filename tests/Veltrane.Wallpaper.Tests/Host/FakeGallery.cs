/*
 * Gives tests gallery replies set beforehand and keeps the arguments for checking, without
 * touching a real album. Save and pick run their callbacks before they return, so the effects are
 * there at once, while requestAccess stays pending until the test completes Access.
 */
using Veltrane.Engine.Host;
using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Tests.Host;

/// <summary>A gallery that answers as told and records what it was given.</summary>
internal sealed class FakeGallery : GalleryService
{
    /// <summary>
    /// An answer other than Granted is returned without the completion being called.
    /// </summary>
    public GalleryPermission Answer { get; set; } = GalleryPermission.Granted;

    /// <summary>What the completion of a granted save receives.</summary>
    public (bool Success, string Path) Stored { get; set; } = (true, "/pictures/VeltraneGallery/Veltrane_Anniversary_.jpg");

    public List<(int Width, int Height, string Album, string File, bool Destroyed)> Saves { get; } = new();

    public List<string> OpenedFolders { get; } = new();

    public bool OpenFails { get; set; }

    public override bool openFolder(string folder)
    {
        OpenedFolders.Add(folder);
        return !OpenFails;
    }


    /// <summary>
    /// Null reaches the callback as it is, and the pick still returns Granted.
    /// </summary>
    public string? Picked { get; set; }

    public Texture2D? Loaded { get; set; }

    /// <summary>Each load asked for: the path and the largest side.</summary>
    public List<(string Path, int MaxSize)> Loads { get; } = new();

    /// <summary>
    /// Every request gets this one task, and its result can be set only once.
    /// </summary>
    public TaskCompletionSource<GalleryPermission> Access { get; } = new();

    public override GalleryPermission saveToAlbum(Texture2D texture, string album, string fileName, Action<bool, string>? completion)
    {
        // The destroyed flag is read now, because the texture may be destroyed after the call.
        Saves.Add((texture.Width, texture.Height, album, fileName, texture.IsDestroyed));
        if (Answer == GalleryPermission.Granted) completion?.Invoke(Stored.Success, Stored.Path);
        return Answer;
    }

    public override GalleryPermission pickFromGallery(Action<string?> completion, string title, string mimeType)
    {
        Assert.Equal("image/*", mimeType);
        completion(Picked);
        return GalleryPermission.Granted;
    }

    /// <summary>
    /// Hands back Loaded unscaled; the size is only recorded and the three flags are ignored.
    /// </summary>
    public override Texture2D? loadPicked(string path, int maxSize, bool markTextureNonReadable, bool generateMipmaps, bool linearColorSpace)
    {
        Loads.Add((path, maxSize));
        return Loaded;
    }

    public override Task<GalleryPermission> requestAccess(GalleryAccess access, GalleryMediaKind mediaTypes) => Access.Task;
}
