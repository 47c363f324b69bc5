using SkiaSharp;
using Veltrane.Engine.Files;
using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Imaging;

/// <summary>
/// Reads a picture from an untrusted file: the header's size is checked against a pixel cap before
/// anything is decoded (a few bytes can declare gigapixels), the codec decodes at the smallest
/// scale it offers that still covers the size asked for, and only a wholly decoded picture is kept.
/// </summary>
public static class PictureReader
{
    /// <summary>Pixels a picture may decode to by default.</summary>
    public const long DefaultPixelCap = 40_000_000;

    /// <summary>The most a picture file may hold; it is refused unread above that.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>The side a picture is scaled to when the caller sets no limit.</summary>
    public const int LargestTextureSize = 16384;

    /// <summary>The picture scaled so neither side exceeds <paramref name="maxSize"/> (0 or less: <see cref="LargestTextureSize"/>), or null with the reason.</summary>
    public static Texture2D? Read(string path, int maxSize, out string? error, long pixelCap = DefaultPixelCap)
    {
        if (maxSize <= 0 || maxSize > LargestTextureSize) maxSize = LargestTextureSize;
        using var stream = OpenStream(path, out error);
        if (stream is null) return null;
        using var codec = SKCodec.Create(stream, out var result);
        if (codec is null)
        {
            error = result == SKCodecResult.IncompleteInput ? "the file is truncated" : "it is not a picture this program reads";
            return null;
        }
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0)
        {
            error = "the picture declares no size";
            return null;
        }
        // The header's own size, whatever scale it would be decoded at.
        if ((long)size.Width * size.Height > pixelCap)
        {
            error = $"its {size.Width}x{size.Height} pixels are more than {pixelCap} can hold";
            return null;
        }
        var decodeSize = DecodeSize(codec, maxSize);

        var info = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var decoded = new SKBitmap(info);
        var outcome = codec.GetPixels(info, decoded.GetPixels());
        if (outcome != SKCodecResult.Success)
        {
            error = outcome == SKCodecResult.IncompleteInput ? "the file is truncated" : "it could not be decoded (" + outcome + ")";
            return null;
        }
        var (width, height) = Fit(decodeSize.Width, decodeSize.Height, maxSize);
        using var scaled = width == decodeSize.Width && height == decodeSize.Height
            ? null
            : decoded.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        var final = scaled ?? decoded;
        if (final is null)
        {
            error = "it could not be scaled";
            return null;
        }
        var texture = new Texture2D(final.Width, final.Height);
        final.GetPixelSpan().CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(texture.Pixels.AsSpan()));
        texture.Apply();
        error = null;
        return texture;
    }

    /// <summary>The largest size within <paramref name="maxSize"/> on both sides with the same aspect.</summary>
    public static (int Width, int Height) Fit(int width, int height, int maxSize)
    {
        if (width <= maxSize && height <= maxSize) return (width, height);
        var scale = Math.Min((double)maxSize / width, (double)maxSize / height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    // JPEG decodes at n/8 of its size for a fraction of the work and memory; other codecs offer only their full size.
    private static SKSizeI DecodeSize(SKCodec codec, int maxSize)
    {
        var full = codec.Info.Size;
        var (width, height) = Fit(full.Width, full.Height, maxSize);
        for (var eighths = 1; eighths < 8; eighths++)
        {
            var d = codec.GetScaledDimensions(eighths / 8f);
            if (d.Width >= width - 1 && d.Height >= height - 1 && d.Width <= full.Width && d.Height <= full.Height) return d;
        }
        return full;
    }

    // Never blocks: a FIFO or a device is refused before a byte is read.
    private static SKStream? OpenStream(string path, out string? error)
    {
        var file = NamedFile.OpenRead(path, MaxFileBytes, out var refusal);
        error = file is null ? refusal : null;
        return file is null ? null : new SKManagedStream(file, disposeManagedStream: true);
    }
}
