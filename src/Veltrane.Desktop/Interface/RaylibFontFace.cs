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
    }

    internal Font Font { get; }

    internal bool Owned { get; }

    public uint TextureId => Font.Texture.Id;

    public override float LineHeight => _lineHeight;

    public override object? Texture => this;

    public override bool TryGetGlyph(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);
}
