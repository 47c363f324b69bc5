/*
 * Stores pictures into album folders, opens those folders, and lets the user pick a picture and
 * load it. Saving checks the names, proves the folder writable, then tries numbered names until
 * one is free, all on the calling thread. Picking runs in the background, portal first and dialog
 * program second, and returns to the main thread through the dispatcher for both its result and
 * its log lines. A picked path is only a string: loadPicked checks and decodes it in a separate
 * call. A Denied result from saving or picking means the completion is not called.
 */
using System.Runtime.InteropServices;
using Veltrane.Desktop.Imaging;
using Veltrane.Engine.Host;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Timing;

namespace Veltrane.Desktop.Host;

/// <summary>
/// The gallery on the desktop: an album is a folder in the user's pictures folder; a stored
/// picture never replaces a file (a taken name gets " (2)", " (3)", ...); pictures are picked with
/// the desktop portal's file chooser, else a dialog program (zenity or kdialog), and read through
/// <see cref="PictureReader"/>.
/// </summary>
public sealed class DesktopGallery : GalleryService
{
    /// <summary>
    /// Bounds the search for a free name, so a crowded album ends in a logged failure; the last
    /// name tried ends in " (10000)".
    /// </summary>
    private const int MaxNumberedNames = 10_000;

    private readonly MainThreadDispatcher _dispatcher;
    private readonly Log _log;
    private readonly PicturePicker _picker;

    private readonly LinkOpener _opener;

    /// <summary>
    /// The optional arguments replace the defaults; without a folder, PicturesFolder.Find chooses
    /// the root.
    /// </summary>
    public DesktopGallery(MainThreadDispatcher dispatcher, Log log, string? picturesFolder = null, PicturePicker? picker = null, PortalFileChooser? portal = null, LinkOpener? opener = null)
    {
        _opener = opener ?? new LinkOpener();
        _dispatcher = dispatcher;
        _log = log;
        PicturesRoot = picturesFolder ?? PicturesFolder.Find();
        _picker = picker ?? new PicturePicker();
        Portal = portal ?? new PortalFileChooser();
    }

    /// <summary>The desktop portal's file chooser, asked first.</summary>
    public PortalFileChooser Portal { get; }

    /// <summary>The folder albums are made in.</summary>
    public string PicturesRoot { get; }

    /// <summary>Pixels a picked picture may decode to.</summary>
    public long PixelCap { get; set; } = PictureReader.DefaultPixelCap;

    /// <summary>
    /// Opens an album's folder with the desktop's opener, the path its one argument (no shell reads it);
    /// only an existing folder inside the pictures folder, so nothing else can be asked for.
    /// </summary>
    public override bool openFolder(string folder)
    {
        if (!Path.IsPathFullyQualified(folder)) return false;
        var full = Path.GetFullPath(folder);
        // The trailing slash makes the prefix test stop at a folder boundary: with the root
        // /home/u/Pictures/, the folder /home/u/Pictures2 fails, while the root itself passes
        // because a slash is added to it too. GetFullPath has already resolved any ".." parts, so
        // they cannot lead out of the root.
        var root = Path.GetFullPath(PicturesRoot).TrimEnd('/') + "/";
        if (!(full + "/").StartsWith(root, StringComparison.Ordinal) || !Directory.Exists(full))
        {
            _log.Warning("GALLERY : not a gallery folder: " + LinkAddress.ForLog(folder));
            return false;
        }
        return _opener.Open(full);
    }

    /// <summary>
    /// Granted says only that the album could be written; whether the picture was stored comes
    /// through the completion, which gets the final path or false with an empty string. The
    /// completion runs before this method returns.
    /// </summary>
    public override GalleryPermission saveToAlbum(Texture2D texture, string album, string fileName, Action<bool, string>? completion)
    {
        // Checked before the names are combined into a path, because a separator or ".." could
        // lead out of the pictures folder, and CanWrite creates the folder it is given.
        if (!IsPlainName(album) || !IsPlainName(fileName))
        {
            _log.Warning("GALLERY : refused the album or file name " + LinkAddress.ForLog(album + "/" + fileName));
            return GalleryPermission.Denied;
        }
        var folder = Path.Combine(PicturesRoot, album);
        if (!CanWrite(folder, out var why))
        {
            _log.Warning("GALLERY : the album " + folder + " cannot be written: " + why);
            return GalleryPermission.Denied;
        }

        // Converted once, outside the loop, so each further name reuses the same bytes.
        var rgb = OpaqueBytes(texture);
        // The extension decides the encoding: .jpg and .jpeg in any case give JPEG, every other
        // name gives PNG data.
        var format = IsJpeg(fileName) ? PictureFormat.Jpeg : PictureFormat.Png;
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        for (var n = 1; n <= MaxNumberedNames; n++)
        {
            // For sky.png the names run sky.png, sky (2).png, sky (3).png; the number goes before
            // the extension, so the file type stays readable.
            var path = Path.Combine(folder, n == 1 ? fileName : $"{stem} ({n}){extension}");
            try
            {
                // With overwrite off, the write itself reports a taken name through TargetExists,
                // and only that failure moves on to the next number. Any other write failure ends
                // the save, since a new name would not cure it.
                PictureWriter.Write(path, rgb, texture.Width, texture.Height, format, quality: 100, overwrite: false);
                completion?.Invoke(true, path);
                return GalleryPermission.Granted;
            }
            catch (PictureWriteException e) when (e.TargetExists)
            {
            }
            catch (PictureWriteException e)
            {
                _log.Error("GALLERY : " + e.Message);
                completion?.Invoke(false, "");
                return GalleryPermission.Granted;
            }
        }
        _log.Error("GALLERY : every name for " + fileName + " in " + folder + " is taken");
        completion?.Invoke(false, "");
        return GalleryPermission.Granted;
    }

    public override GalleryPermission pickFromGallery(Action<string?> completion, string title, string mimeType)
    {
        var caption = string.IsNullOrEmpty(title) ? PicturePicker.DefaultTitle : title;
        // Refuses at once when neither route can exist. A session bus does not prove that a portal
        // answers on it, so PickAsync looks for the dialog program again.
        if (!Portal.HasBus && _picker.Command(caption) is null)
        {
            _log.Warning("GALLERY : no file chooser: no session bus for the desktop portal, and no zenity or kdialog");
            return GalleryPermission.Denied;
        }
        _ = Task.Run(async () =>
        {
            var path = await PickAsync(caption).ConfigureAwait(false);
            // The completion is posted so that it runs where the dispatcher runs its work, not on
            // the pool thread; a null path means nothing was picked.
            _dispatcher.Post(() => completion(path));
        });
        return GalleryPermission.Granted;
    }

    // Off the main thread; what it has to say is logged from there.
    private async Task<string?> PickAsync(string caption)
    {
        var pick = await Portal.PickPictureAsync(caption).ConfigureAwait(false);
        // Picked, Cancelled and Refused are final, so a user who cancelled is not shown a second
        // dialog. Any other outcome falls through to the dialog program.
        switch (pick.Outcome)
        {
            case PortalPickOutcome.Picked:
                return pick.Path;
            case PortalPickOutcome.Cancelled:
                return null;
            case PortalPickOutcome.Refused:
                Say(LogLevel.Warning, "GALLERY : refused the chosen " + LinkAddress.ForLog(pick.Detail) + ": only a file on this machine can be shown");
                return null;
        }
        if (_picker.Command(caption) is not { } command)
        {
            Say(LogLevel.Warning, "GALLERY : no file chooser: no desktop portal (" + pick.Detail + "), and no zenity or kdialog");
            return null;
        }
        Say(LogLevel.Information, "GALLERY : no desktop portal file chooser (" + pick.Detail + "); asking " + Path.GetFileName(command.Program));
        string? answer;
        try
        {
            answer = await PicturePicker.RunAsync(command).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Say(LogLevel.Warning, "GALLERY : the file dialog failed: " + e.Message);
            return null;
        }
        // No answer from the dialog ends the pick quietly, without a warning.
        if (answer is null) return null;
        // The dialog's output is outside text, so it must pass as a local path before it is
        // returned.
        if (PickedPath.Local(answer, out var why) is { } path) return path;
        Say(LogLevel.Warning, "GALLERY : refused the dialog's answer " + LinkAddress.ForLog(answer) + ": " + why);
        return null;
    }

    /// <summary>
    /// Posts the line so that the log is written from the dispatcher; any level other than Warning
    /// is logged as information.
    /// </summary>
    private void Say(LogLevel level, string line) => _dispatcher.Post(() =>
    {
        if (level == LogLevel.Warning) _log.Warning(line);
        else _log.Info(line);
    });

    public override Texture2D? loadPicked(string path, int maxSize, bool markTextureNonReadable, bool generateMipmaps, bool linearColorSpace)
    {
        // The path is checked here again because it arrives as a plain argument and need not come
        // from pickFromGallery.
        if (PickedPath.Local(path, out var refused) is not { } local)
        {
            _log.Warning("GALLERY : refused " + LinkAddress.ForLog(path) + ": " + refused);
            return null;
        }
        var texture = PictureReader.Read(local, maxSize, out var error, PixelCap);
        if (texture is null) _log.Warning("GALLERY : " + LinkAddress.ForLog(path) + " is refused: " + error);
        return texture;
    }

    public override Task<GalleryPermission> requestAccess(GalleryAccess access, GalleryMediaKind mediaTypes)
    {
        // Reading is granted without a test; any other access depends on a real write test of the
        // pictures folder, which creates that folder when it is missing.
        if (access == GalleryAccess.Read) return Task.FromResult(GalleryPermission.Granted);
        return Task.FromResult(CanWrite(PicturesRoot, out _) ? GalleryPermission.Granted : GalleryPermission.Denied);
    }

    /// <summary>Makes the folder when missing and proves a file can be made in it.</summary>
    private static bool CanWrite(string folder, out string why)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".veltrane-{Guid.NewGuid():N}.tmp");
            // CreateNew with a fresh GUID name cannot open an existing file, and DeleteOnClose
            // removes the empty probe as soon as the using ends.
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and permission failures count as "not writable"; other exceptions reach the
            // caller.
            why = e.Message;
            return false;
        }
    }

    private static bool IsJpeg(string fileName) =>
        fileName.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || fileName.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);

    // A name from the scene must stay inside the pictures folder.
    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0;

    // The picture is kept as 24-bit colour: whatever the frame's alpha, the stored picture is opaque.
    private static byte[] OpaqueBytes(Texture2D texture)
    {
        // ToArray copies the pixels, so the texture keeps its own alpha.
        var bytes = MemoryMarshal.AsBytes(texture.Pixels.AsSpan()).ToArray();
        // Each pixel takes four bytes with alpha last, so two pixels have theirs at indexes 3 and
        // 7.
        for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
        return bytes;
    }
}
