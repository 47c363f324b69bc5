/*
 * Builds the window that edits the wallpaper's background colour and hands back its editor. The
 * red, green and blue sliders and the hex field both work through that one editor, which is given
 * the colour variable, its default and an event whose listener repaints the background. The
 * gradient tracks and the hex field read the colour variable itself, so they follow its present
 * value. Build wires the parts in order, since the hex entry and the reset callback need the
 * finished editor.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.SceneSetup;
using Veltrane.Wallpaper.Settings;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>The background colour: RGB sliders on gradient tracks, a preview and reset; every change repaints and is stored (a row of the settings table).</summary>
public static class BackgroundWindow
{
    public const string Name = "Background";

    public static UIColorRGB Build(OverlayContext ctx)
    {
        var w = ctx.Wallpaper;
        var a = w.Assets;
        var t = w.StoredSettings;
        var window = ctx.Window(Name, "Background");
        var content = window.Content;
        // The window's name is also the key handed to the stored settings, here and in LoadStored,
        // so the two must stay the same.
        LoadOnEnable.Add(window.Root, t, Name);

        var preview = OverlayKit.Child(content, "preview", r => r.SizeDelta = new Vector2(0, 10 * OverlayTheme.Grid));
        var previewImage = preview.AddComponent(new Image { CornerRadius = OverlayTheme.ControlRadius, RaycastTarget = false });
        OverlayKit.Child(preview, "border", r => r.Stretch()).AddComponent(new Image { Color = OverlayTheme.PanelBorder, CornerRadius = OverlayTheme.ControlRadius, Outline = 1, RaycastTarget = false });
        var hex = ColoursWindow.HexField(preview);
        var hexMessage = ColoursWindow.HexMessage(content);

        // Channels run from 0 to 1, so a half shows as 0.50. Asking for a colour track matters:
        // the tracks are used below as non-null.
        var red = OverlayKit.SliderRow(content, "red", "Red", 0, 1, false, "0.00", out var redTrack, colourTrack: true);
        var green = OverlayKit.SliderRow(content, "green", "Green", 0, 1, false, "0.00", out var greenTrack, colourTrack: true);
        var blue = OverlayKit.SliderRow(content, "blue", "Blue", 0, 1, false, "0.00", out var blueTrack, colourTrack: true);

        var update = new SharedEvent("updateBackgroundColor");
        // Subscribed before the editor receives the event, so no raise by the editor can miss the
        // repaint.
        update.AddListener(w.AppManager.SetBackgroundColor);
        var editor = window.Root.AddComponent(new UIColorRGB
        {
            title = "Background",
            R = red,
            G = green,
            B = blue,
            colorActual = previewImage,
            colorToSet = a.backgroundColor,
            colorToSetDef = a.backgroundColorDef,
            updateColor = update,
        });
        // The colour is read through a delegate at each call; a value captured here would go stale
        // after the first edit.
        window.Root.AddComponent(new ChannelTracks { read = () => a.backgroundColor.Value, red = redTrack!, green = greenTrack!, blue = blueTrack! });
        window.Root.AddComponent(new HexEntry { field = hex, message = hexMessage, read = () => a.backgroundColor.Value, apply = editor.SetColor, what = "background" });
        // A reset starts in the settings table, not in the sliders, so this callback passes them
        // the colour then in force.
        t.AfterReset(ResetGroup.Background, () => editor.SetSliderData(a.backgroundColor.Value));
        OverlayKit.ButtonRow(content, "reset", "Reset background").OnClickEvent.AddPersistentListener(_ => t.Reset(ResetGroup.Background));
        return editor;
    }

    /// <summary>The stored background colour put in force (opaque), as when the window opens.</summary>
    public static void LoadStored(OverlayContext ctx) => ctx.Wallpaper.StoredSettings.Follow(Name, log: false);
}
