/*
 * Writes real files with PictureWriter and reads them back, through Skia's decoder or as raw
 * bytes. xUnit makes a new instance for each test, so each has a temporary folder of its own,
 * which Dispose removes. The failure tests also list the directory afterwards, so a half-written
 * file left beside the target fails them. The two disk tests write to a small mounted disk instead
 * of the folder.
 */
using SkiaSharp;
using Veltrane.Desktop.Imaging;
using Veltrane.Testing.Disks;
using Xunit.Abstractions;

namespace Veltrane.Desktop.Tests.Imaging;

public sealed class PictureWriterTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("veltrane-pictures-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Noise does not compress, so its PNG is about as large as its pixels.</summary>
    private static byte[] Noise(int width, int height, int seed = 1)
    {
        // Four bytes a pixel, in the order red, green, blue, alpha. The same seed gives the same
        // bytes, so a test may call this again to get the expected pixels instead of keeping them.
        var rgba = new byte[width * height * 4];
        new Random(seed).NextBytes(rgba);
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return rgba;
    }

    private static byte[] Decode(string path, out int width, out int height)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"{path} is not a picture.");
        // Unpremultiplied, so the colour of a half transparent pixel is not scaled by its alpha
        // and can be compared byte for byte.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, pixels));
        (width, height) = (info.Width, info.Height);
        return pixels;
    }

    /// <summary>
    /// A name such as ".x.tmp" matches both patterns and is listed twice, so the result is fit for
    /// a check on emptiness, not for counting.
    /// </summary>
    private string[] Leftovers(string dir) => Directory.GetFiles(dir, "*.tmp", SearchOption.TopDirectoryOnly)
        .Concat(Directory.GetFiles(dir, ".*", SearchOption.TopDirectoryOnly)).ToArray();

    [Fact]
    public void A_png_reads_back_pixel_for_pixel_including_alpha_and_row_order()
    {
        var rgba = Noise(37, 11);
        rgba[3] = 128; // top-left pixel half transparent
        // Nothing here creates "sub": the writer has to make the missing folder itself.
        var path = Path.Combine(folder, "sub", "picture.png");

        PictureWriter.Write(path, rgba, 37, 11, PictureFormat.Png);

        Assert.Equal(rgba, Decode(path, out var w, out var h));
        Assert.Equal((37, 11), (w, h));
        Assert.Empty(Leftovers(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_jpeg_keeps_full_chroma_so_one_pixel_colour_stripes_survive()
    {
        // Red and blue columns one pixel wide: 4:2:0 or 4:2:2 chroma would blend them into purple.
        const int w = 32, h = 16;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Pixel (1, 0) starts at byte 4 and is blue; pixel (0, 1) starts at byte 128 and is
            // red.
            var i = (y * w + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = x % 2 == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255);
        }
        var path = Path.Combine(folder, "stripes.jpg");

        PictureWriter.Write(path, rgba, w, h, PictureFormat.Jpeg, quality: 100);

        var bytes = File.ReadAllBytes(path);
        // A JPEG starts with these two bytes, so this shows that the format argument chose the
        // encoder.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        var decoded = Decode(path, out _, out _);
        var worst = 0;
        // Alpha is compared too, but it is 255 in the source and JPEG stores none, so the colour
        // channels decide the result.
        for (var i = 0; i < rgba.Length; i++) worst = Math.Max(worst, Math.Abs(rgba[i] - decoded[i]));
        Assert.True(worst < 24, $"a channel is off by {worst}");
    }

    [Fact]
    public void Overwriting_replaces_the_file_and_refusing_to_overwrite_keeps_it()
    {
        var path = Path.Combine(folder, "p.png");
        File.WriteAllText(path, "old");

        var refused = Assert.Throws<PictureWriteException>(() => PictureWriter.Write(path, Noise(4, 4), 4, 4, PictureFormat.Png, overwrite: false));
        Assert.True(refused.TargetExists);
        Assert.Equal("old", File.ReadAllText(path));

        PictureWriter.Write(path, Noise(4, 4), 4, 4, PictureFormat.Png);
        // Noise with the same size and seed repeats itself, so this compares with what was written
        // above.
        Assert.Equal(Noise(4, 4), Decode(path, out _, out _));
        Assert.Single(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData(4, 4, 63)]
    [InlineData(4, 4, 65)]
    [InlineData(0, 4, 0)]
    public void Pixels_that_do_not_match_the_size_are_refused_before_anything_is_written(int width, int height, int length)
    {
        var path = Path.Combine(folder, "p.png");
        // A 4x4 picture needs 64 bytes, so 63 and 65 miss by one either way. For 0x4 the length of
        // 0 does match, and the zero width alone must be refused.
        Assert.ThrowsAny<ArgumentException>(() => PictureWriter.Write(path, new byte[length], width, height, PictureFormat.Png));
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Requires(Need.Tmpfs)]
    public void A_full_disk_leaves_the_old_picture_whole_removes_the_temporary_file_and_says_why()
    {
        // Large enough for the old picture, about 16 kB of noise, which must be written before the
        // one that does not fit.
        using var disk = SmallDisk.Mount(256 * 1024);
        var path = disk.File("picture.png");
        var old = Noise(64, 64, seed: 2);
        PictureWriter.Write(path, old, 64, 64, PictureFormat.Png);
        var oldBytes = File.ReadAllBytes(path);

        // 400x400 noise is about 640 kB of PNG, more than the disk holds.
        var e = Assert.Throws<PictureWriteException>(() => PictureWriter.Write(path, Noise(400, 400), 400, 400, PictureFormat.Png));

        Assert.Contains("not enough room", e.Message);
        Assert.Contains(path, e.Message);
        // The old file is there, yet the flag stays false: it tells a refusal to overwrite from
        // other failures.
        Assert.False(e.TargetExists);
        Assert.Equal(oldBytes, File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(disk.Path));
    }

    [Requires(Need.Tmpfs)]
    public void A_read_only_disk_is_reported_and_nothing_is_left_on_it()
    {
        using var disk = SmallDisk.Mount(64 * 1024);
        // Only after mounting, so the write is what fails; listing the disk below still works.
        disk.MakeReadOnly();
        var path = disk.File("picture.png");

        var e = Assert.Throws<PictureWriteException>(() => PictureWriter.Write(path, Noise(4, 4), 4, 4, PictureFormat.Png));

        Assert.Contains(path, e.Message);
        Assert.Empty(Directory.GetFiles(disk.Path));
    }
}
