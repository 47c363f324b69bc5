using System.Globalization;
using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>How values appear in the persistence actions' log lines, whatever the current culture.</summary>
internal static class LogText
{
    public static string Of(bool b) => b ? "True" : "False";

    public static string Of(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shortest text that reads back as the same float, with a point.</summary>
    public static string Of(float f) => f.ToString("R", CultureInfo.InvariantCulture);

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

    /// <summary>A line with {0} the name and {1} the value's text.</summary>
    public static string Line(string format, string name, string value) =>
        string.Format(CultureInfo.InvariantCulture, format, name, value);
}
