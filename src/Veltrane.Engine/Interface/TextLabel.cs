using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Interface;

/// <summary>
/// A text label: laid out with the canvas's font at the size times the canvas scale, in whole
/// pixels, aligned inside its rectangle and wrapped at word gaps when <see cref="Wrap"/> is on.
/// </summary>
public sealed class TextLabel : Graphic
{
    private readonly List<(int start, int end, float width)> _lines = new();
    private string _text = "";
    private float _fontSize = 16f;
    private TextAnchor _alignment = TextAnchor.MiddleLeft;
    private bool _wrap;
    private bool _bold;
    private UiFontFace? _face;

    public TextLabel() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize == value) return;
            _fontSize = value;
            SetVerticesDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value) return;
            _alignment = value;
            SetVerticesDirty();
        }
    }

    public bool Wrap
    {
        get => _wrap;
        set
        {
            if (_wrap == value) return;
            _wrap = value;
            SetVerticesDirty();
        }
    }

    public bool Bold
    {
        get => _bold;
        set
        {
            if (_bold == value) return;
            _bold = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Lines of the last build.</summary>
    public int LineCount => _lines.Count;

    public override object? MainTexture => _face?.Texture;

    /// <summary>The width of the text on one line, in canvas units, with <paramref name="canvas"/>'s font and scale.</summary>
    public float MeasureWidth(Canvas canvas)
    {
        var face = canvas.Font.Face(PixelSize(canvas.Scale), _bold);
        return face.Measure(_text, 0, _text.Length) / canvas.Scale;
    }

    /// <summary>The width of the text's first <paramref name="length"/> characters on one line, in canvas units, as last laid out (0 before).</summary>
    public float PrefixWidth(int length)
    {
        if (CurrentCanvas is not { } canvas) return 0f;
        var face = canvas.Font.Face(PixelSize(canvas.Scale), _bold);
        return face.Measure(_text, 0, Math.Clamp(length, 0, _text.Length)) / canvas.Scale;
    }

    private int PixelSize(float scale) => Math.Max(1, (int)MathF.Round(_fontSize * scale));

    protected internal override void OnPopulateMesh(VertexBuffer vb)
    {
        vb.Clear();
        _lines.Clear();
        var canvas = CurrentCanvas;
        if (canvas is null || _text.Length == 0) return;
        var scale = canvas.Scale;
        var face = _face = canvas.Font.Face(PixelSize(scale), _bold);
        var r = GetPixelAdjustedRect();
        var widthPx = r.Width * scale;
        BreakLines(face, _wrap ? widthPx : float.PositiveInfinity);

        var p = Pivot;
        // Pixel space: x from the rectangle's left, y down from its top. The pivot may sit on a half
        // pixel; the rectangle's edges, and so the glyphs placed from them, are on whole ones.
        var leftPx = -r.Width * p.X * scale;
        var topPx = r.Height * (1 - p.Y) * scale;
        var heightPx = r.Height * scale;
        var textHeight = face.LineHeight * _lines.Count;
        var column = (int)_alignment switch { 1 or 2 or 7 => 1, 3 or 5 or 8 => 2, _ => 0 };
        var row = _alignment switch
        {
            TextAnchor.MiddleCenter or TextAnchor.MiddleLeft or TextAnchor.MiddleRight => 1,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 2,
            _ => 0,
        };
        var y = MathF.Round(row == 0 ? 0 : row == 1 ? (heightPx - textHeight) * 0.5f : heightPx - textHeight);
        var c = Color.ToColor32();
        var inv = 1f / scale;
        foreach (var (start, end, width) in _lines)
        {
            var x = MathF.Round(column == 0 ? 0 : column == 1 ? (widthPx - width) * 0.5f : widthPx - width);
            for (var i = start; i < end; i++)
            {
                if (!face.TryGetGlyph(_text[i], out var g) && !face.TryGetGlyph('?', out g)) continue;
                if (g.Width > 0 && g.Height > 0)
                {
                    var gx0 = leftPx + x + g.OffsetX;
                    var gy0 = topPx - y - g.OffsetY;
                    UiShapes.Quad(vb, gx0 * inv, (gy0 - g.Height) * inv, (gx0 + g.Width) * inv, gy0 * inv, c, g.U0, g.V0, g.U1, g.V1);
                }
                x += g.Advance;
            }
            y += face.LineHeight;
        }
    }

    /// <summary>Splits the text at line feeds and, past <paramref name="maxWidth"/> pixels, at the last space that fits.</summary>
    private void BreakLines(UiFontFace face, float maxWidth)
    {
        var lineStart = 0;
        var i = 0;
        var n = _text.Length;
        while (lineStart <= n)
        {
            var width = 0f;
            var lastSpace = -1;
            var widthAtSpace = 0f;
            for (i = lineStart; i < n && _text[i] != '\n'; i++)
            {
                var advance = face.TryGetGlyph(_text[i], out var g) || face.TryGetGlyph('?', out g) ? g.Advance : 0f;
                if (_text[i] == ' ')
                {
                    lastSpace = i;
                    widthAtSpace = width;
                }
                if (width + advance > maxWidth && i > lineStart)
                {
                    if (lastSpace > lineStart)
                    {
                        _lines.Add((lineStart, lastSpace, widthAtSpace));
                        lineStart = lastSpace + 1;
                    }
                    else
                    {
                        _lines.Add((lineStart, i, width));
                        lineStart = i;
                    }
                    goto next;
                }
                width += advance;
            }
            _lines.Add((lineStart, i, width));
            lineStart = i + 1;
        next:;
        }
    }
}
