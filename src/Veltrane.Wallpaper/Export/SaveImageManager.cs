using System.Collections;
using System.Numerics;
using Veltrane.Engine.Host;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Timing;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Export;

/// <summary>
/// Keeps the current look as a picture in the gallery (the scene of the next frame, without the overlay),
/// asks for gallery access, and shows a picked picture in front of the camera for a few seconds: one
/// picked in the gallery, or one dropped onto the settings window.
/// </summary>
public sealed class SaveImageManager : Component
{
    public const string SavedHeading = "Picture saved to";
    public const string NotSavedMessage = "Wallpaper NOT Saved.\nGo to App Settings\nand set permission to save.";
    public const string WriteFailedMessage = "Wallpaper NOT Saved.\nThe picture could not be written.";

    // How long a picked picture stays in front of the camera.
    private const float PickedSeconds = 5f;
    private const float PickedDistance = 2.5f;

    public string fileName = "Veltrane_Anniversary_.jpg";
    public string galleryName = "VeltraneGallery";
    public SceneObject canvas = null!;
    public SharedEvent<string> infoWindowEvent = null!;

    /// <summary>Raised with the stored picture's full path after the message, so the window can offer its folder.</summary>
    public SharedEvent<string>? pictureSaved;

    /// <summary>The message for a stored picture: where it went, the home folder written "~".</summary>
    public static string SavedMessage(string path, string? home = null) => SavedHeading + "\n" + HomePath.Shorten(path, home);

    /// <summary>The largest side a dropped picture is shown at.</summary>
    public int droppedMaxSize = 2048;

    /// <summary>What a dropped file must end with to be taken for a picture.</summary>
    public static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".webp", ".bmp", ".gif" };

    private HostServices Services => HostServices.Of(Platform);

    public void SaveImage()
    {
        canvas.SetActive(false);
        StartRoutine(TakeScreenshotAndSave());
    }

    public IEnumerator TakeScreenshotAndSave()
    {
        // Asked for in the routine step, before the frame is drawn, wherever the save came from.
        yield return null;
        var texture = new Texture2D(Platform.Screen.Width, Platform.Screen.Height);
        Services.CaptureSceneOfNextFrame?.Invoke(texture);
        yield return WaitForEndOfFrame.Instance;
        var result = GalleryPermission.Denied;
        // The message follows the write's own result; permission alone stores nothing.
        bool? stored = null;
        var storedPath = "";
        try
        {
            texture.Apply();
            var log = Platform.Log;
            var gallery = Services.Gallery;
            if (gallery is not null)
                result = gallery.saveToAlbum(texture, galleryName, fileName, (success, path) =>
                {
                    stored = success;
                    storedPath = path;
                    log.Info("Media save result: " + success + " " + path);
                });
            log.Info("Permission result: " + result);
        }
        finally
        {
            // Whatever the gallery did, no picture outlives the capture and the overlay comes back.
            texture.Destroy();
            canvas.SetActive(true);
        }
        var saved = result == GalleryPermission.Granted && stored == true;
        infoWindowEvent.Raise(result != GalleryPermission.Granted ? NotSavedMessage
            : saved ? SavedMessage(storedPath)
            : WriteFailedMessage);
        if (saved) pictureSaved?.Raise(storedPath);
    }

    public void RequestPermissionAsynchronously(GalleryAccess permissionType, GalleryMediaKind mediaTypes)
    {
        if (Services.Gallery is not { } gallery) return;
        var platform = Platform;
        gallery.requestAccess(permissionType, mediaTypes).ContinueWith(task => platform.Dispatcher.Post(() =>
        {
            if (task.IsCompletedSuccessfully) platform.Log.Info("Permission result: " + task.Result);
            else platform.ReportException(task.Exception?.GetBaseException() ?? new TaskCanceledException(), "Gallery access request");
        }), TaskScheduler.Default);
    }

    public void PickImage(int maxSize)
    {
        if (Services.Gallery is not { } gallery) return;
        var result = gallery.pickFromGallery(path => ShowPicked(gallery, path, maxSize), "", "image/*");
        Platform.Log.Info("Permission result: " + result);
    }

    /// <summary>
    /// Files dropped onto the window: inside the settings (not in the preview, nor in the wallpaper
    /// service) the first picture among them is shown as a picked one is.
    /// </summary>
    public void OnFilesDropped(IReadOnlyList<string> paths)
    {
        var host = Services.WallpaperHost;
        if (!host.inSettingsActivity || host.InPreview)
        {
            Platform.Log.Info("DROP : ignored outside the settings");
            return;
        }
        if (Services.Gallery is not { } gallery) return;
        foreach (var path in paths)
        {
            if (!IsPictureName(path)) continue;
            ShowPicked(gallery, path, droppedMaxSize);
            return;
        }
        Platform.Log.Info("DROP : no picture among the " + paths.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " dropped files");
    }

    // A dropped name may hold any byte; the log shows control characters as '?'.
    private static string? ForLog(string? path) =>
        path is null ? null : string.Create(path.Length, path, (span, from) =>
        {
            for (var i = 0; i < from.Length; i++) span[i] = char.IsControl(from[i]) ? '?' : from[i];
        });

    private static bool IsPictureName(string path)
    {
        foreach (var extension in PictureExtensions)
            if (path.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private void ShowPicked(GalleryService gallery, string? path, int maxSize)
    {
        Platform.Log.Info("Image path: " + ForLog(path));
        if (string.IsNullOrEmpty(path)) return;
        var picture = gallery.loadPicked(path, maxSize, true, true, false);
        if (picture is null)
        {
            Platform.Log.Info("Couldn't load texture from " + ForLog(path));
            return;
        }

        var quad = Scene.CreateObject("PickedPicture");
        if (Scene.MainCamera is { } camera)
        {
            var view = camera.Transform;
            quad.Transform.Position = view.Position + PickedDistance * view.Forward;
            quad.Transform.Rotation = view.Rotation;
        }
        quad.Transform.LocalScale = new Vector3(1f, (float)picture.Height / picture.Width, 1f);
        quad.AddComponent(new MeshRenderer(UnitQuad(), new Material("PickedPicture", BuiltInShaders.Picture) { MainTexture = picture }, instanceMaterial: false));
        Scene.Destroy(quad, PickedSeconds);
        StartRoutine(DestroyLater(picture));
    }

    private static IEnumerator DestroyLater(Texture2D picture)
    {
        yield return new WaitForSeconds(PickedSeconds);
        picture.Destroy();
    }

    // Side 1 in the object's x-y plane, seen from -z: with the camera's own forward it faces the camera.
    private static Mesh UnitQuad() => new(
        "Quad",
        new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
        new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
        new ushort[] { 0, 2, 1, 0, 3, 2 });
}
