using System.Globalization;

namespace Veltrane.Engine.Rendering;

/// <summary>Four single-precision channels, nominally 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a)
{
    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color Black => new(0, 0, 0, 1);
    public static Color White => new(1, 1, 1, 1);
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>Clamps each channel to 0–1, scales by 255 and rounds halves to even.</summary>
    public Color32 ToColor32() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static implicit operator Color32(Color c) => c.ToColor32();

    private static byte ToByte(float v)
    {
        if (float.IsNaN(v)) return 0;
        var clamped = Math.Clamp(v, 0f, 1f);
        return (byte)MathF.Round(clamped * 255f, MidpointRounding.ToEven);
    }

    /// <summary>HSV to RGB; hue is a fraction of the full circle.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        h -= MathF.Floor(h);
        var sector = h * 6f;
        var i = (int)MathF.Floor(sector) % 6;
        var f = sector - MathF.Floor(sector);
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    /// <summary>Hue, saturation and value, each 0–1.</summary>
    public (float h, float s, float v) ToHsv()
    {
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        float h;
        if (d <= 0f) h = 0f;
        else if (max == r) h = ((g - b) / d % 6f + 6f) % 6f;
        else if (max == g) h = (b - r) / d + 2f;
        else h = (r - g) / d + 4f;
        return (h / 6f, max <= 0f ? 0f : d / max, max);
    }

    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Relative luminance of the channels as sRGB (alpha ignored): 0 for black, 1 for white.</summary>
    public double Luminance() => 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);

    /// <summary>How far apart two colours read, from 1:1 (the same) to 21:1 (black and white); the order does not matter.</summary>
    public static double Contrast(Color x, Color y)
    {
        var lx = x.Luminance();
        var ly = y.Luminance();
        return (Math.Max(lx, ly) + 0.05) / (Math.Min(lx, ly) + 0.05);
    }

    private static double Linear(float channel)
    {
        double s = Math.Clamp(channel, 0f, 1f);
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    /// <summary>"RGBA(r, g, b, a)" with three decimals and a point, whatever the culture.</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
