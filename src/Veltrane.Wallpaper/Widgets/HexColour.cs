using System.Globalization;
using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>
/// A colour typed as hexadecimal: 6 digits (RRGGBB) or 8 (RRGGBBAA), of either case, with or without a
/// leading "#", white space around them allowed. Anything else is refused with a short reason.
/// </summary>
public readonly record struct HexColour(Color? Colour, byte Alpha, string? Error)
{
    public bool IsValid => Colour is not null;

    /// <summary>The opaque colour the digits name (alpha apart, in <see cref="Alpha"/>), or why they name none.</summary>
    public static HexColour Parse(string? text)
    {
        var s = (text ?? "").AsSpan().Trim();
        if (s.StartsWith("#")) s = s[1..];
        if (s.IsEmpty) return Refused("Type 6 or 8 hex digits, like 4CA3FF");
        foreach (var c in s)
            if (!char.IsAsciiHexDigit(c)) return Refused(c > '~' ? "Only 0–9 and A–F are hex digits" : (c == ' ' ? "A space" : "\"" + c + "\"") + " is not a hex digit (0–9, A–F)");
        if (s.Length is not (6 or 8))
            return Refused((s.Length > 8 ? "Too long: " : "") + "6 or 8 digits, not " + s.Length.ToString(CultureInfo.InvariantCulture));
        var r = Byte(s, 0);
        var g = Byte(s, 2);
        var b = Byte(s, 4);
        var a = s.Length == 8 ? Byte(s, 6) : (byte)255;
        return new HexColour(new Color(r / 255f, g / 255f, b / 255f, 1f), a, null);
    }

    /// <summary>How a colour is shown: "#RRGGBB", opaque.</summary>
    public static string Format(Color c)
    {
        var b = (c with { a = 1 }).ToColor32();
        return string.Create(CultureInfo.InvariantCulture, $"#{b.r:X2}{b.g:X2}{b.b:X2}");
    }

    private static HexColour Refused(string why) => new(null, 0, why);

    private static byte Byte(ReadOnlySpan<char> s, int at) => byte.Parse(s.Slice(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
