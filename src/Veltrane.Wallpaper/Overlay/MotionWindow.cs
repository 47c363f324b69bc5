/*
 * Builds the window for the parallax, its speed and the shake gesture, each bound both ways to a
 * stored setting. The labels start with the device wording, and a MotionWordsLabel on each row
 * rewrites them whenever the row is enabled, to suit sensors or a pointer.
 */
using System.Globalization;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Motion: the parallax camera and its speed, and the shake gesture, named for the source that drives them.</summary>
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
        var gyroscope = OverlayKit.SwitchRow(content, "gyroscope", MotionWords.Device.Parallax);
        Bind.Toggle(gyroscope, t.Of(a.gyroscope));
        Words(gyroscope.SceneObject, m => m.Parallax);
        // The invariant culture writes a speed such as 1.5 as "1.5×" on any system language.
        var speed = OverlayKit.DropdownRow(content, "gyroscope speed", MotionWords.Device.Speed, w.S.gyroscopeSpeedDATA.Select(v => v.ToString(CultureInfo.InvariantCulture) + "×"));
        Bind.Dropdown(speed, t.Of(a.gyroscopeSpeed));
        // Here the row is the dropdown's parent, while a switch's own object is the row. Words
        // looks for a child called "label" and fails if it is given an object without one.
        Words(speed.SceneObject.Parent!, m => m.Speed);
        var shake = OverlayKit.SwitchRow(content, "shake", MotionWords.Device.Shake);
        Bind.Toggle(shake, t.Of(a.shakePhone));
        Words(shake.SceneObject, m => m.Shake);
    }

    /// <summary>The row's label (its <paramref name="label"/> child) follows the motion source.</summary>
    internal static void Words(SceneObject row, Func<MotionWords, string> pick, string label = "label") =>
        row.AddComponent(new MotionWordsLabel { label = row.Find(label)!.GetComponent<TextLabel>()!, pick = pick });
}
