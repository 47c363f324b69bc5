namespace Veltrane.Engine.Interface;

/// <summary>A font at one pixel size: metrics for laying out text and the atlas its glyphs are drawn from.</summary>
public abstract class UiFontFace
{
    protected UiFontFace(int pixelSize) => PixelSize = pixelSize;

    public int PixelSize { get; }

    /// <summary>Pixels from one line's top to the next.</summary>
    public abstract float LineHeight { get; }

    /// <summary>The atlas texture the renderer draws glyphs from; null draws plain quads.</summary>
    public abstract object? Texture { get; }

    /// <summary>
    /// A texture coordinate of the atlas where an opaque white block lies, or null: plain shapes next
    /// to this face's text sample it there, so shapes and text share one draw.
    /// </summary>
    public virtual System.Numerics.Vector2? WhiteUv => null;

    public abstract bool TryGetGlyph(int codepoint, out Glyph glyph);

    /// <summary>Width in pixels of <paramref name="text"/>[start..end) on one line.</summary>
    public float Measure(string text, int start, int end)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
            if (TryGetGlyph(text[i], out var g) || TryGetGlyph('?', out g)) w += g.Advance;
        return w;
    }
}
