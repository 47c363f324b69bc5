/*
 * Checks the name and creates missing folders, then lends the texture's pixels to raylib for one
 * blocking export, throwing if it reports failure.
 */
using System.Text;
using Raylib_cs;
using EngineTexture = Veltrane.Engine.Rendering.Texture2D;

namespace Veltrane.Desktop.Imaging;

/// <summary>Writes a texture as a PNG file through raylib's encoder.</summary>
public static class PngFile
{
    public static unsafe void Write(EngineTexture texture, string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("The file name must end in .png.", nameof(path));
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        // GetBytes adds no terminator, and native code reads up to a zero byte: "a.png" becomes
        // six bytes.
        var name = Encoding.UTF8.GetBytes(path + "\0");
        // Pinning keeps the garbage collector from moving either buffer while raylib holds its raw
        // address.
        fixed (void* pixels = texture.Pixels)
        fixed (byte* fileName = name)
        {
            // Four bytes a pixel: a 2×3 texture must supply 24.
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (!Raylib.ExportImage(image, (sbyte*)fileName))
                throw new IOException($"The picture could not be written to {path}.");
        }
    }
}
