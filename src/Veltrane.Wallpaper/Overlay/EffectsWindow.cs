/*
 * Builds the window for effects, display quality and power use. Its controls are tied to rows of
 * the stored settings through Bind, which carries changes both ways, so the window keeps no state
 * of its own and returns nothing. The one live text is the power status, which follows an event.
 */
using System.Globalization;
using Veltrane.Engine.Power;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Effects and display: bloom, chromatic aberration, rendering quality, frame rate, the battery saver, the power budget with what it holds, and what a window filling the screen does.</summary>
public static class EffectsWindow
{
    public const string Name = "Effects";

    /// <summary>The choices of "When a window fills the screen", in the order they are stored.</summary>
    public static readonly string[] WindowFillsScreenChoices = { "Automatic", "Keep playing", "Slow down", "Pause" };

    public static void Build(OverlayContext ctx)
    {
        var w = ctx.Wallpaper;
        var a = w.Assets;
        var s = w.S;
        var t = w.StoredSettings;
        var window = ctx.Window(Name, "Effects and display");
        var content = window.Content;
        LoadOnEnable.Add(window.Root, t, Name);

        OverlayKit.Section(content, "Effects");
        Bind.Toggle(OverlayKit.SwitchRow(content, "bloom", "Bloom"), t.Of(a.bloom));
        Bind.Toggle(OverlayKit.SwitchRow(content, "aberration", "Chromatic aberration"), t.Of(a.aberration));

        OverlayKit.Section(content, "Display");
        // The options are made from the data array in its own order, and the dropdown's int goes
        // straight to the row's save, so the list must not be sorted or filtered here. The
        // invariant culture keeps the numbers alike on any system language.
        var quality = OverlayKit.DropdownRow(content, "quality", "Quality", s.graphicQualityDATA.Select(q => q.ToString(CultureInfo.InvariantCulture) + " %"));
        Bind.Dropdown(quality, t.Of(a.graphicQuality));
        var fps = OverlayKit.DropdownRow(content, "fps", "Frame rate", s.fpsDATA.Select(f => f.ToString(CultureInfo.InvariantCulture) + " fps"));
        Bind.Dropdown(fps, t.Of(a.fps));
        Bind.Toggle(OverlayKit.SwitchRow(content, "batterySaver", "Battery saver"), t.Of(a.batterySaver));
        Bind.Dropdown(OverlayKit.DropdownRow(content, "powerUse", "Power use", PowerBudgets.Names), t.Of(a.powerUse));
        // Starts from the current status, because the event below reports only later changes;
        // without it the note would stay blank until the first one.
        var held = OverlayKit.Note(content, w.Power.Status, 4 * OverlayTheme.Grid);
        w.Power.StatusChanged += text => held.Text = text;
        // The figures here and in the last note are plain text, not read from the power rules, so
        // a change to those rules has to be repeated here.
        OverlayKit.Note(content, "While the settings are open the wallpaper keeps its quality and draws at 60 fps; a choice made here applies at once. On battery the saver holds it to 30 fps and 60 %.", 6 * OverlayTheme.Grid);
        // Reordering these choices would give an already stored value another meaning.
        Bind.Dropdown(OverlayKit.DropdownRow(content, "windowFillsScreen", "When a window fills the screen", WindowFillsScreenChoices, 20 * OverlayTheme.Grid), t.Of(a.windowFillsScreen));
        OverlayKit.Note(content, "Automatic pauses under a full-screen window and slows to 10 fps under a maximised one. Hidden behind windows, the wallpaper always stops.", 6 * OverlayTheme.Grid);
    }
}
