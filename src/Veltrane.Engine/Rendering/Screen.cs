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

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
