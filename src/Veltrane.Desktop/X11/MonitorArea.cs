using System.Globalization;

namespace Veltrane.Desktop.X11;

/// <summary>A monitor's place on the X screen, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height, bool Primary)
{
    /// <summary>The X geometry form, 1920x1080+0+0.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}{X:+0;-0}{Y:+0;-0}");
}
