/*
 * Builds the random theme's settings window. Its ring has two feeds: TimeLeft reads the
 * RandomClock as it updates and writes the two texts, while clockTikTak calls ClockShape for the
 * progress arc. The switches and the interval are bound to stored settings, and the button calls
 * the AppManager.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.SceneSetup;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>The random theme: random colours, random deformers, the interval and the timer's progress ring.</summary>
public static class RandomThemeWindow
{
    public const string Name = "Random";

    /// <summary>
    /// Labels only: no duration is parsed from them here, so their texts and order must agree with
    /// what reads randomTimer.
    /// </summary>
    public static readonly string[] Intervals = { "5 min", "10 min", "15 min", "30 min", "1 h", "3 h", "6 h", "12 h", "24 h", "48 h" };

    public static void Build(OverlayContext ctx)
    {
        var w = ctx.Wallpaper;
        var a = w.Assets;
        var t = w.StoredSettings;
        var window = ctx.Window(Name, "Random theme");
        var content = window.Content;
        LoadOnEnable.Add(window.Root, t, Name);

        var clock = OverlayKit.Child(content, "clock", r => r.SizeDelta = new Vector2(0, 18 * OverlayTheme.Grid));
        var ringArea = OverlayKit.Child(clock, "ring", r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(16 * OverlayTheme.Grid, 16 * OverlayTheme.Grid)));
        ringArea.AddComponent(new Image { Color = OverlayTheme.Track, FillMethod = FillMethod.Radial360, RingThickness = 8, RaycastTarget = false });
        var progress = OverlayKit.Child(ringArea, "progress", r => r.Stretch())
            .AddComponent(new Image { Color = OverlayTheme.Accent, FillMethod = FillMethod.Radial360, RingThickness = 8, RaycastTarget = false });
        // The 8 grid units are half the ring's 16, so the time sits just above the middle and the
        // caption just below. Both start empty; TimeLeft fills them when enabled.
        var value = OverlayKit.Label(ringArea, "time left", "", OverlayTheme.TitleSize, OverlayTheme.Text, TextAnchor.LowerCenter, r => r.Stretch(0, 8 * OverlayTheme.Grid, 0, 0), bold: true);
        var caption = OverlayKit.Label(ringArea, "caption", "", OverlayTheme.CaptionSize, OverlayTheme.TextMuted, TextAnchor.UpperCenter, r => r.Stretch(0, 0, 0, 8 * OverlayTheme.Grid + 2));
        // The clock must already be on Managers: the ! only quiets the compiler, and TimeLeft
        // reads the clock once enabled.
        clock.AddComponent(new TimeLeft { clock = w.Managers.GetComponent<RandomClock>()!, value = value, caption = caption });
        var shape = clock.AddComponent(new ClockShape { tiktak = progress, percent = a.clockPercent });
        a.clockTikTak.AddListener(shape.OnTikTak);

        Bind.Toggle(OverlayKit.SwitchRow(content, "random colours", "Random colours"), t.Of(a.randomColors));
        Bind.Toggle(OverlayKit.SwitchRow(content, "random deformers", "Random deformers"), t.Of(a.randomDeform));
        var interval = OverlayKit.DropdownRow(content, "interval", "Change every", Intervals);
        Bind.Dropdown(interval, t.Of(a.randomTimer));
        // Calls the alarm handler directly, so nothing here depends on the timer running.
        OverlayKit.ButtonRow(content, "now", "New theme now").OnClickEvent.AddPersistentListener(_ => w.AppManager.OnClockAlarm());
    }
}
