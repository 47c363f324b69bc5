/*
 * Turns a list of text labels into raylib text draws, scaled from screen units to output pixels.
 * The first draw that has labels picks the font, and later draws reuse it until disposal. Each
 * string is encoded into a shared byte buffer and drawn before the next one overwrites it, so one
 * instance must not draw from two threads at once. Drawing and disposal both need raylib's window
 * and GL context to be open.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using Color = Veltrane.Engine.Rendering.Color;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The immediate-mode labels in the window's own pixels, with the first system font found (raylib's
/// own where there is none); the text goes through one reused UTF-8 buffer.
/// </summary>
internal sealed class LabelDrawer : IDisposable
{
    private const int FontBaseSize = 64;

    private static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
    };

    private Font _font;
    private bool _fontReady;
    /// <summary>
    /// True only for a font loaded from a file; raylib's default font is not ours to unload, and it
    /// also gets different letter spacing.
    /// </summary>
    private bool _fontOwned;
    private byte[] _text = new byte[256];

    /// <summary>Labels drawn by the last call.</summary>
    public int LastCount { get; private set; }

    public unsafe void Draw(IReadOnlyList<GuiLabel> labels, Screen screen, int outputWidth, int outputHeight)
    {
        LastCount = labels.Count;
        if (labels.Count == 0) return;
        EnsureFont();
        // Labels are placed in screen pixels; the framebuffer is larger on a HiDPI display.
        var scaleX = screen.Width > 0 ? (float)outputWidth / screen.Width : 1f;
        var scaleY = screen.Height > 0 ? (float)outputHeight / screen.Height : 1f;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.Text)) continue;
            var size = Math.Max(1, label.FontSize) * scaleY;
            // The default font gets a tenth of its size between letters, so 2 pixels at size 20; a
            // loaded font relies on its own advances.
            var spacing = _fontOwned ? 0f : size / 10f;
            var length = Encode(label.Text);
            // Pinned only after encoding, because encoding may replace the array.
            fixed (byte* text = _text)
            {
                var position = new Vector2(label.Rect.X * scaleX, label.Rect.Y * scaleY);
                // Every anchor but UpperLeft is centred across the rectangle, and only
                // MiddleCenter is centred down it as well.
                if (label.Alignment != TextAnchor.UpperLeft)
                {
                    var measured = Raylib.MeasureTextEx(_font, (sbyte*)text, size, spacing);
                    position.X += (label.Rect.Width * scaleX - measured.X) * 0.5f;
                    if (label.Alignment == TextAnchor.MiddleCenter)
                        position.Y += (label.Rect.Height * scaleY - measured.Y) * 0.5f;
                }
                Raylib.DrawTextEx(_font, (sbyte*)text, position, size, spacing, ToRaylib(label.TextColor));
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The text as null-terminated UTF-8 in the reused buffer; its byte count.</summary>
    private int Encode(string text)
    {
        // Sized for the worst case plus the terminator: 100 characters need 304 bytes, so a
        // 256-byte buffer grows to 512.
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_text.Length < needed) _text = new byte[Math.Max(needed, _text.Length * 2)];
        var count = Encoding.UTF8.GetBytes(text, _text);
        // raylib reads up to the zero, so without it the tail of a longer earlier label would be
        // drawn too.
        _text[count] = 0;
        return count;
    }

    private void EnsureFont()
    {
        if (_fontReady) return;
        // Set before the search, so falling back to the default font also counts as ready and the
        // disk is not probed every frame.
        _fontReady = true;
        foreach (var path in FontCandidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, FontBaseSize, null!, 0);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _font = font;
            _fontOwned = true;
            return;
        }
        _font = Raylib.GetFontDefault();
    }

    private void UnloadFont()
    {
        if (_fontOwned) Raylib.UnloadFont(_font);
        _fontOwned = false;
        _fontReady = false;
        _font = default;
    }

    private static RlColor ToRaylib(Color c)
    {
        var b = c.ToColor32();
        return new RlColor(b.r, b.g, b.b, b.a);
    }

    public void Dispose() => UnloadFont();
}
