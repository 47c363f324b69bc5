namespace Veltrane.Engine.Rendering;

/// <summary>A CPU-side picture; the renderer keeps a GPU copy when it draws one.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row by row, top row first.</summary>
    public Color32[] Pixels { get; }

    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;

    /// <summary>Marks the pixels as written so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    public void Destroy() => IsDestroyed = true;
}
