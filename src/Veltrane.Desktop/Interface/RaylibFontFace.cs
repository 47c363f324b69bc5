using Raylib_cs;
using Veltrane.Engine.Interface;

namespace Veltrane.Desktop.Interface;

/// <summary>A font rasterised by raylib at one pixel size: its glyph metrics and its atlas texture.</summary>
public sealed class RaylibFontFace : UiFontFace
{
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly float _lineHeight;

    internal unsafe RaylibFontFace(Font font, int pixelSize, bool owned, float scale) : base(pixelSize)
    {
        Font = font;
        Owned = owned;
        var tw = (float)Math.Max(1, font.Texture.Width);
        var th = (float)Math.Max(1, font.Texture.Height);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var advance = info.AdvanceX > 0 ? info.AdvanceX : rec.Width;
            _glyphs[info.Value] = new Glyph(
                MathF.Round(advance * scale), info.OffsetX * scale, info.OffsetY * scale, rec.Width * scale, rec.Height * scale,
                rec.X / tw, rec.Y / th, (rec.X + rec.Width) / tw, (rec.Y + rec.Height) / th);
        }
        _lineHeight = MathF.Round(pixelSize * 1.2f);
        WhiteUv = FindWhiteTexel(font.Texture);
    }

    /// <summary>
    /// The centre of an opaque white 3 × 3 block of the atlas (raylib leaves one in the bottom right
    /// corner of the atlases it makes), where plain shapes can sample so they share the text's draw;
    /// null when there is none.
    /// </summary>
    public override System.Numerics.Vector2? WhiteUv { get; }

    private static unsafe System.Numerics.Vector2? FindWhiteTexel(Raylib_cs.Texture2D texture)
    {
        if (texture.Id == 0 || texture.Width < 3 || texture.Height < 3) return null;
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Data == null) return null;
            for (var y = image.Height - 3; y < image.Height; y++)
            for (var x = image.Width - 3; x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return null;
            }
            return new System.Numerics.Vector2((image.Width - 1.5f) / image.Width, (image.Height - 1.5f) / image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal Font Font { get; }

    internal bool Owned { get; }

    public uint TextureId => Font.Texture.Id;

    public override float LineHeight => _lineHeight;

    public override object? Texture => this;

    public override bool TryGetGlyph(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);
}
