namespace Veltrane.Engine.Rendering;

/// <summary>The size of the drawing surface in pixels, as the host reports it.</summary>
public sealed class Screen
{
    public Screen(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Framebuffer pixels per screen pixel: 1, or more on a HiDPI display whose framebuffer is larger than the window.</summary>
    public float PixelDensity
    {
        get => _pixelDensity;
        set => _pixelDensity = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    private float _pixelDensity = 1f;

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
