using System.Globalization;
using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>How values appear in the persistence actions' log lines, whatever the current culture.</summary>
internal static class LogText
{
    public static string Of(bool b) => b ? "True" : "False";

    public static string Of(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shortest text that reads back as the same float, in plain decimal with a point and never an exponent.</summary>
    public static string Of(float f)
    {
        var shortest = f.ToString("R", CultureInfo.InvariantCulture);
        var e = shortest.IndexOf('E');
        return e < 0 ? shortest : Plain(shortest.AsSpan(0, e), int.Parse(shortest.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
    }

    public static string Of(Color c) => c.ToString();

    public static string Of(string? s) => s ?? "";

    /// <summary>The text of a value whose kind is known only at run time.</summary>
    public static string Of<T>(T value) => value switch
    {
        bool b => Of(b),
        int i => Of(i),
        float f => Of(f),
        Color c => Of(c),
        string s => s,
        null => "",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>Moves the point of a mantissa such as "-1.25" by <paramref name="exponent"/> places, padding with zeros.</summary>
    private static string Plain(ReadOnlySpan<char> mantissa, int exponent)
    {
        var negative = mantissa.Length > 0 && mantissa[0] == '-';
        if (negative) mantissa = mantissa[1..];
        var point = mantissa.IndexOf('.');
        var digits = point < 0 ? mantissa.ToString() : string.Concat(mantissa[..point], mantissa[(point + 1)..]);
        var at = (point < 0 ? mantissa.Length : point) + exponent;
        var text = at <= 0 ? "0." + new string('0', -at) + digits
            : at >= digits.Length ? digits + new string('0', at - digits.Length)
            : digits[..at] + "." + digits[at..];
        return negative ? "-" + text : text;
    }

    /// <summary>A line with {0} the name and {1} the value's text.</summary>
    public static string Line(string format, string name, string value) =>
        string.Format(CultureInfo.InvariantCulture, format, name, value);
}
