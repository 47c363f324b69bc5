/*
 * Lays out one window of three rows, two switches around a drop-down, and gives each binding its
 * asset and the AppSettings method that saves it.
 */
using System.Globalization;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Motion: the gyroscope camera and its speed, and the shake gesture.</summary>
public static class MotionWindow
{
    public const string Name = "Motion";

    public static void Build(OverlayContext ctx)
    {
        var w = ctx.Wallpaper;
        var a = w.Assets;
        var settings = w.AppSettings;
        var window = ctx.Window(Name, "Motion");
        var content = window.Content;
        Bind.Toggle(OverlayKit.SwitchRow(content, "gyroscope", "Gyroscope parallax"), a.gyroscope, settings.SaveGyroscope);
        // Labels follow the order of gyroscopeSpeedDATA, and the invariant culture keeps a decimal
        // point in fractional speeds whatever the system language.
        var speed = OverlayKit.DropdownRow(content, "gyroscope speed", "Gyroscope speed", w.S.gyroscopeSpeedDATA.Select(v => v.ToString(CultureInfo.InvariantCulture) + "×"));
        Bind.Dropdown(speed, a.gyroscopeSpeed, settings.SaveGyroscopeSpeed);
        Bind.Toggle(OverlayKit.SwitchRow(content, "shake", "Shake for a new theme"), a.shakePhone, settings.SaveShakePhone);
    }
}
