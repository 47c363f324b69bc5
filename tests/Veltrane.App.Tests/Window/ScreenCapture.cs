/*
 * Copies a rectangle of the X root window into a managed RGB array, so tests can measure what is
 * really displayed. Take opens its own display connection, has Xlib read the rectangle, repacks
 * the 32-bit pixels to three bytes each and closes the connection again. The finished object holds
 * no native memory, so pictures can be kept and compared later; the pixel readers and WritePpm
 * work on that array alone.
 */
using System.Runtime.InteropServices;

namespace Veltrane.App.Tests.Window;

/// <summary>Pixels of a rectangle of the X screen, as a person would see them there.</summary>
internal sealed partial class ScreenCapture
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

    public (byte R, byte G, byte B) Pixel(int x, int y)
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

    /// <summary>Reads the rectangle from the root window of the display in DISPLAY (24-bit TrueColor, as Xvfb gives).</summary>
    public static unsafe ScreenCapture Take(int x, int y, int width, int height)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("No X display to capture.");
        try
        {
            var root = XRootWindow(display, XDefaultScreen(display));
            // A mask of all ones asks for every bit plane, so no colour bit comes back zeroed.
            var image = XGetImage(display, root, x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException("XGetImage failed.");
            var header = (XImageHeader*)image;
            if (header->bits_per_pixel != 32) throw new InvalidOperationException($"{header->bits_per_pixel} bits a pixel; a 24-bit screen was expected.");
            var rgb = new byte[width * height * 3];
            for (var row = 0; row < height; row++)
            {
                // Rows are stepped by the image's own bytes_per_line, since that may be longer
                // than width * 4.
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
            // The pixel buffer goes first, as its address is read from the header that the next
            // call frees.
            XFree(header->data);
            XFree(image);
            return new ScreenCapture(width, height, rgb);
        }
        finally
        {
            XCloseDisplay(display);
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

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XRootWindow(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
