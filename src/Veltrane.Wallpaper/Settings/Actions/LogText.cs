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

    /// <summary>A line with {0} the name and {1} the value's text.</summary>
    public static string Line(string format, string name, string value) =>
        string.Format(CultureInfo.InvariantCulture, format, name, value);
}
