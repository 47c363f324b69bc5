using System.Globalization;

namespace Veltrane.App;

/// <summary>A window size written WIDTHxHEIGHT, such as 540x1170.</summary>
internal readonly record struct WindowSize(int Width, int Height)
{
    public const int MaxSide = 8192;

    public static WindowSize Default => new(540, 1170);

    /// <summary>Share of the room's height (and width) the first window may take.</summary>
    public const double MaxShareOfRoom = 0.9;

    /// <summary>The default size, made smaller in its own shape where it would take more than 90 % of the room's height or width.</summary>
    public static WindowSize FittedTo(int roomWidth, int roomHeight)
    {
        var d = Default;
        if (roomWidth <= 0 || roomHeight <= 0) return d;
        // Whole pixels, with a hair of slack so 90 % of 1200 is 1080 and not 1079.
        var height = Math.Min(d.Height, Math.Floor(MaxShareOfRoom * roomHeight + 1e-6));
        var width = Math.Min(d.Width, Math.Floor(MaxShareOfRoom * roomWidth + 1e-6));
        var scale = Math.Min(height / d.Height, width / d.Width);
        if (scale >= 1.0) return d;
        return new WindowSize(Math.Max(1, (int)Math.Floor(d.Width * scale + 1e-6)), Math.Max(1, (int)Math.Floor(d.Height * scale + 1e-6)));
    }

    public static bool TryParse(string? text, out WindowSize size)
    {
        size = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return false;
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) return false;
        size = new WindowSize(w, h);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
