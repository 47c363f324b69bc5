/*
 * Builds the panel that leads to the other settings windows, and the confirmation that guards a
 * full reset. Rows hold only a window's name, and a click has SettingsOverlay look it up and show
 * it in place of the panel. The wallpaper buttons just raise events for others to act on.
 * Resetting restores the settings, returns to the panel and then reports whether the result was
 * saved.
 */
using Veltrane.Engine.Interface;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>The settings panel listing the windows, with "reset all settings" behind a confirmation.</summary>
public static class SettingsPanel
{
    public const string Name = "Settings";
    public const string ConfirmName = "Reset";

    public const string ResetNotSavedMessage = "Settings reset for this run only:\nthey could not be saved.";

    public const string ResetDoneMessage = "All settings were reset to their defaults";

    /// <summary>Every part of the overlay that can be opened by name: the panel, the windows, the confirmation.</summary>
    public static readonly string[] WindowNames =
    {
        Name, ColoursWindow.Name, BackgroundWindow.Name, ShapeWindow.Name, EffectsWindow.Name,
        MotionWindow.Name, RandomThemeWindow.Name, AboutWindow.Name, ConfirmName,
    };

    /// <summary>
    /// Rows appear in this order. The first item names both the row's object and the window it
    /// opens, so it must match the name that window is registered under. The confirmation has no
    /// entry because the reset button opens it.
    /// </summary>
    private static readonly (string window, string title, string detail)[] Entries =
    {
        (ColoursWindow.Name, "Colours", "Face colours and palettes"),
        (BackgroundWindow.Name, "Background", "The colour behind the shape"),
        (ShapeWindow.Name, "Shape", "Deformers, lines and rim light"),
        (EffectsWindow.Name, "Effects and display", "Bloom, aberration, quality, frame rate"),
        (MotionWindow.Name, "Motion", MotionWords.Device.Summary),
        (RandomThemeWindow.Name, "Random theme", "New colours and shapes on a timer"),
        (AboutWindow.Name, "About", "Rate, share, links, save a picture"),
    };

    public static void Build(OverlayContext ctx)
    {
        var overlay = ctx.Overlay;
        var panel = ctx.Kit.Window(overlay.container, Name, "Settings");
        panel.Root.AddComponent(new WindowShownHook { overlay = overlay });
        // Closes everything, where Back would only show this same panel again.
        panel.Close.OnClickEvent.AddPersistentListener(_ => overlay.CloseAll());
        overlay.panel = panel.Root;
        panel.Root.SetActive(false);
        // Each pass has its own window variable, so each listener keeps its own name. The name is
        // looked up on the click, so a window may be built after the panel; an unknown name makes
        // Open return false and changes nothing.
        foreach (var (window, title, detail) in Entries)
            OverlayKit.NavigationRow(panel.Content, window, title, detail).OnClickEvent.AddPersistentListener(_ => overlay.Open(window));
        // Finds the Motion row by the name the loop gave it, so this must follow the loop and
        // Entries must keep that row.
        MotionWindow.Words(panel.Content.Find(MotionWindow.Name)!, m => m.Summary, "detail");
        OverlayKit.ButtonRow(panel.Content, "set wallpaper", "Set as wallpaper", primary: true).OnClickEvent.AddPersistentListener(_ => ctx.Events.setWallpaper.Raise());
        var stop = OverlayKit.ButtonRow(panel.Content, "stop wallpaper", "Stop wallpaper");
        stop.OnClickEvent.AddPersistentListener(_ => ctx.Events.stopWallpaper.Raise());
        // Offered only while there is one to stop; the row's place closes up otherwise.
        ctx.Events.wallpaperRunning.ConnectAndApply(running => stop.SceneObject.Parent!.SetActive(running));
        OverlayKit.ButtonRow(panel.Content, "reset all", "Reset all settings", danger: true).OnClickEvent.AddPersistentListener(_ => overlay.Open(ConfirmName));

        var confirm = ctx.Window(ConfirmName, "Reset all settings?");
        OverlayKit.Note(confirm.Content, "Colours, background, shape, effects, display, motion and the random theme go back to their defaults. Your saved pictures are kept.", 6 * OverlayTheme.Grid);
        var strip = OverlayKit.Strip(confirm.Content, "choice", OverlayTheme.ButtonHeight);
        var cancel = OverlayKit.Button(strip, "cancel", "Cancel");
        cancel.OnClickEvent.AddPersistentListener(_ => overlay.Back());
        // Enter on a destructive question keeps everything: the safe answer is the default.
        confirm.Root.GetComponent<FocusScope>()!.DefaultButton = cancel;
        OverlayKit.Button(strip, "reset", "Reset", danger: true).OnClickEvent.AddPersistentListener(_ =>
        {
            // False means the reset holds for this run but was not stored, which picks the message
            // below.
            var saved = ctx.Wallpaper.AppSettings.ResetAllSettings();
            // The reset applies the stored rates as at start-up; the settings are still open.
            overlay.ApplyInterfaceRates();
            // Going from the confirmation to the panel leaves something open throughout, so the
            // overlay does not reapply the rates itself; hence the call above. The message follows
            // this step because showing the panel closes whatever else is open.
            overlay.Back();
            if (saved) ctx.Notice.Show(ResetDoneMessage);
            else ctx.Wallpaper.Host.infoWindowEvent.Raise(ResetNotSavedMessage);
        });
        overlay.confirm = confirm.Root;
    }
}
