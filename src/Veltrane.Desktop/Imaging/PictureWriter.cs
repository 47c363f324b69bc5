using SkiaSharp;

namespace Veltrane.Desktop.Imaging;

/// <summary>
/// Encodes a picture with Skia and puts it in place whole or not at all: the bytes go to a temporary
/// file beside the target, are flushed to the disk and counted, and only then renamed over the target.
/// </summary>
public static class PictureWriter
{
    /// <summary>
    /// Writes <paramref name="rgba"/> (width*height*4 bytes, top row first) to <paramref name="path"/>.
    /// JPEG is written at <paramref name="quality"/> with 4:4:4 chroma. With <paramref name="overwrite"/>
    /// false an existing target is never replaced. Any failure throws <see cref="PictureWriteException"/>;
    /// the target is then left as it was and no temporary file stays behind.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height, PictureFormat format, int quality = 100, bool overwrite = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive width and height.");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width}x{height} picture takes {(long)width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        if (quality is < 0 or > 100)
            throw new ArgumentOutOfRangeException(nameof(quality), "The quality runs from 0 to 100.");

        var target = System.IO.Path.GetFullPath(path);
        if (!overwrite && Exists(target))
            throw new PictureWriteException(target, $"{target} already exists.", targetExists: true);

        var encoded = Encode(target, rgba, width, height, format, quality);
        var folder = System.IO.Path.GetDirectoryName(target)!;
        string? temporary = null;
        try
        {
            Directory.CreateDirectory(folder);
            temporary = WriteTemporary(folder, System.IO.Path.GetFileName(target), encoded);
            if (overwrite)
                File.Move(temporary, target, overwrite: true);
            else
                MoveWithoutReplacing(temporary, target);
            temporary = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not PictureWriteException)
        {
            throw new PictureWriteException(target, $"The picture could not be written to {target}: {Reason(e)}", inner: e);
        }
        finally
        {
            if (temporary is not null) TryDelete(temporary);
        }
    }

    private static unsafe byte[] Encode(string target, ReadOnlySpan<byte> rgba, int width, int height, PictureFormat format, int quality)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* pixels = rgba)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)pixels, width * 4);
            using var data = format switch
            {
                PictureFormat.Png => pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6)),
                PictureFormat.Jpeg => pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore)),
                _ => throw new ArgumentOutOfRangeException(nameof(format)),
            };
            if (data is null || data.Size == 0)
                throw new PictureWriteException(target, $"The picture for {target} could not be encoded as {format}.");
            return data.ToArray();
        }
    }

    /// <summary>Writes the bytes to a new file in <paramref name="folder"/> and returns its path once they are all on the disk.</summary>
    private static string WriteTemporary(string folder, string name, byte[] bytes)
    {
        // Kept within the 255-byte limit on a name however long the target's is.
        var stem = name.Length > 180 ? name[..180] : name;
        var temporary = System.IO.Path.Combine(folder, $".{stem}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                // Flush(true) is fsync: a file system that accepted the bytes into its cache but has no
                // room for them reports it here, not after the rename.
                stream.Flush(flushToDisk: true);
                if (stream.Length != bytes.Length)
                    throw new IOException($"only {stream.Length} of {bytes.Length} bytes reached the disk");
            }
            var written = new FileInfo(temporary).Length;
            if (written != bytes.Length)
                throw new IOException($"only {written} of {bytes.Length} bytes reached the disk");
            return temporary;
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>A hard link fails when the name is taken, so no other writer's file can be replaced between a check and a rename.</summary>
    private static void MoveWithoutReplacing(string temporary, string target)
    {
        try
        {
            File.Move(temporary, target, overwrite: false);
        }
        catch (IOException) when (Exists(target))
        {
            throw new PictureWriteException(target, $"{target} already exists.", targetExists: true);
        }
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied (the folder may not be written to)",
        IOException io when IsNoRoom(io) => "there is not enough room on the disk",
        _ => e.Message,
    };

    // ENOSPC 28, EDQUOT 122 on Linux; EFBIG 27 is a file-size limit. .NET keeps the errno in the low bits of HResult.
    private static bool IsNoRoom(IOException e) =>
        (e.HResult & 0xFFFF) is 28 or 122 or 27
        || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
        || e.Message.Contains("File too large", StringComparison.OrdinalIgnoreCase);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the failure that brought us here is the one to report.
        }
    }
}
