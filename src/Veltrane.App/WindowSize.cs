/*
 * Holds a window size and converts it to and from text; for sides from 1 to MaxSide, what ToString
 * writes TryParse reads back.
 */
using System.Globalization;

namespace Veltrane.App;

/// <summary>A window size written WIDTHxHEIGHT, such as 540x1170.</summary>
internal readonly record struct WindowSize(int Width, int Height)
{
    public const int MaxSide = 8192;

    public static WindowSize Default => new(540, 1170);

    public static bool TryParse(string? text, out WindowSize size)
    {
        size = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2) return false;
        // Digits only, so "-5x10" and "540 x 1170" are refused, as is a number too large for an
        // int.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return false;
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) return false;
        size = new WindowSize(w, h);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
