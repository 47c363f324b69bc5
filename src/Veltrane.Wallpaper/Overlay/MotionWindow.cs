using System.Globalization;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Motion: the gyroscope camera and its speed, and the shake gesture.</summary>
public static class MotionWindow
{
    public const string Name = "Motion";

    public static void Build(OverlayContext ctx)
    {
        var w = ctx.Wallpaper;
        var a = w.Assets;
        var t = w.StoredSettings;
        var window = ctx.Window(Name, "Motion");
        var content = window.Content;
        LoadOnEnable.Add(window.Root, t, Name);
        Bind.Toggle(OverlayKit.SwitchRow(content, "gyroscope", "Gyroscope parallax"), t.Of(a.gyroscope));
        var speed = OverlayKit.DropdownRow(content, "gyroscope speed", "Gyroscope speed", w.S.gyroscopeSpeedDATA.Select(v => v.ToString(CultureInfo.InvariantCulture) + "×"));
        Bind.Dropdown(speed, t.Of(a.gyroscopeSpeed));
        Bind.Toggle(OverlayKit.SwitchRow(content, "shake", "Shake for a new theme"), t.Of(a.shakePhone));
    }
}
