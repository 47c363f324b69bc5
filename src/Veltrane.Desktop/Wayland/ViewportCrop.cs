namespace Veltrane.Desktop.Wayland;

/// <summary>
/// One frame is drawn for every output: at the largest size any of them shows, and each output is
/// given the middle of it that has its own shape, scaled by the compositor to its size.
/// </summary>
internal static class ViewportCrop
{
    /// <summary>
    /// The size to draw at, grown by one output of <paramref name="width"/> × <paramref name="height"/>
    /// logical pixels at <paramref name="scale"/>: the widest and the tallest output in pixels. An
    /// output not yet configured (no size) adds nothing.
    /// </summary>
    public static (int Width, int Height) Include((int Width, int Height) size, int width, int height, int scale)
    {
        if (width <= 0 || height <= 0) return size;
        return (Math.Max(size.Width, width * Math.Max(1, scale)), Math.Max(size.Height, height * Math.Max(1, scale)));
    }

    /// <summary>The largest rectangle of a <paramref name="bufferWidth"/> × <paramref name="bufferHeight"/> frame with the shape of a <paramref name="width"/> × <paramref name="height"/> output, in its middle.</summary>
    public static (int X, int Y, int Width, int Height) For(int bufferWidth, int bufferHeight, int width, int height)
    {
        if (width <= 0 || height <= 0 || bufferWidth <= 0 || bufferHeight <= 0) return (0, 0, Math.Max(1, bufferWidth), Math.Max(1, bufferHeight));
        // Wider than the output: the full height, a narrower width; else the full width.
        int w = bufferWidth, h = bufferHeight;
        if ((long)bufferWidth * height > (long)bufferHeight * width) w = (int)Math.Max(1, (long)bufferHeight * width / height);
        else h = (int)Math.Max(1, (long)bufferWidth * height / width);
        return ((bufferWidth - w) / 2, (bufferHeight - h) / 2, w, h);
    }
}
