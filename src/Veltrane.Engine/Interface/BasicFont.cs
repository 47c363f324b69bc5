namespace Veltrane.Engine.Interface;

/// <summary>
/// Fixed metrics for a canvas without a backend font (headless runs): every printable character
/// advances 0.55 of the size and lines are 1.25 of it, so layout and wrapping behave as with a real face.
/// </summary>
public sealed class BasicFont : IUiFont
{
    public static BasicFont Instance { get; } = new();

    private readonly Dictionary<int, UiFontFace> _faces = new();

    public UiFontFace Face(int pixelSize, bool bold)
    {
        pixelSize = Math.Max(1, pixelSize);
        // One instance serves every canvas of the process, and scenes may run on several threads.
        lock (_faces)
        {
            if (!_faces.TryGetValue(pixelSize, out var face)) _faces[pixelSize] = face = new BasicFace(pixelSize);
            return face;
        }
    }

    private sealed class BasicFace : UiFontFace
    {
        public BasicFace(int size) : base(size) { }

        public override float LineHeight => MathF.Round(PixelSize * 1.25f);

        public override object? Texture => null;

        public override bool TryGetGlyph(int codepoint, out Glyph glyph)
        {
            if (codepoint < 32)
            {
                glyph = default;
                return false;
            }
            var advance = MathF.Round(PixelSize * 0.55f);
            glyph = codepoint == ' '
                ? new Glyph(advance, 0, 0, 0, 0, 0, 0, 0, 0)
                : new Glyph(advance, 0, MathF.Round(PixelSize * 0.2f), advance, PixelSize, 0, 0, 0, 0);
            return true;
        }
    }
}
