using System.Runtime.InteropServices;
using Veltrane.Testing.X11;

namespace Veltrane.App.Tests.Window;

/// <summary>Pixels of a rectangle of the X screen, as a person would see them there.</summary>
internal sealed class ScreenCapture
{
    /// <summary>
    /// Rows from top to bottom without padding, three bytes a pixel in the order R, G, B; the index
    /// sums below rely on that layout.
    /// </summary>
    private readonly byte[] _rgb;

    private ScreenCapture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Mean of the three channels, 0 to 255.</summary>
    public float Brightness(int x, int y)
    {
        // In a picture 640 wide, x 2 and y 1 give (640 + 2) * 3 = 1926. Callers must keep x below
        // Width: a larger one lands in a following row.
        var i = (y * Width + x) * 3;
        return (_rgb[i] + _rgb[i + 1] + _rgb[i + 2]) / 3f;
    }

    /// <summary>The pixel's red, green and blue, 0 to 255.</summary>
    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>Writes the pixels as a binary PPM picture, for a look when a test fails.</summary>
    public void WritePpm(string path)
    {
        using var f = File.Create(path);
        var header = System.Text.Encoding.ASCII.GetBytes($"P6\n{Width} {Height}\n255\n");
        f.Write(header);
        f.Write(_rgb);
    }

    /// <summary>Reads the rectangle from the root window of the display in DISPLAY, or of <paramref name="displayName"/> (24-bit TrueColor, as Xvfb gives).</summary>
    public static unsafe ScreenCapture Take(int x, int y, int width, int height, string? displayName = null)
    {
        var display = Xlib.XOpenDisplay(displayName);
        if (display == 0) throw new InvalidOperationException("No X display to capture.");
        try
        {
            var root = Xlib.XRootWindow(display, Xlib.XDefaultScreen(display));
            var image = Xlib.XGetImage(display, root, x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (image == 0) throw new InvalidOperationException("XGetImage failed.");
            var header = (XImageHeader*)image;
            if (header->bits_per_pixel != 32) throw new InvalidOperationException($"{header->bits_per_pixel} bits a pixel; a 24-bit screen was expected.");
            var rgb = new byte[width * height * 3];
            for (var row = 0; row < height; row++)
            {
                var line = (byte*)header->data + row * header->bytes_per_line;
                for (var col = 0; col < width; col++)
                {
                    // Little-endian 0x00RRGGBB: blue first.
                    var o = (row * width + col) * 3;
                    rgb[o] = line[col * 4 + 2];
                    rgb[o + 1] = line[col * 4 + 1];
                    rgb[o + 2] = line[col * 4];
                }
            }
            Xlib.XFree(header->data);
            Xlib.XFree(image);
            return new ScreenCapture(width, height, rgb);
        }
        finally
        {
            Xlib.XCloseDisplay(display);
        }
    }

    private const int ZPixmap = 2;

    /// <summary>
    /// Mirrors the leading fields of Xlib's XImage in their order; moving or resizing one shifts
    /// those after it, and data or bytes_per_line would then be read from the wrong offset.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImageHeader
    {
        public int width;
        public int height;
        public int xoffset;
        public int format;
        public IntPtr data;
        public int byte_order;
        public int bitmap_unit;
        public int bitmap_bit_order;
        public int bitmap_pad;
        public int depth;
        public int bytes_per_line;
        public int bits_per_pixel;
    }
}
