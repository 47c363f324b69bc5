/*
 * Builds the settings window for the face colours and returns the editor component its parts
 * share. A toggle per face picks the colour to edit; the slider tracks, preview swatch and hex
 * field read the editor's colorToSet through delegates, so they follow the selection without being
 * rewired. Palettes, random colours and a reset change colours outside the editor, so
 * GetActiveColor runs after each to bring it up to date. Build makes the toggles first, then the
 * editor over them, then the listeners that capture the editor.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.SceneSetup;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>The six face colours: a toggle per face, RGB sliders on gradient tracks, a preview, the twelve palettes, random colours and reset.</summary>
public static class ColoursWindow
{
    public const string Name = "Colours";

    /// <summary>
    /// Runs parallel to the FaceColors array: Build indexes it up to that array's length, so it
    /// needs at least as many names, in the same order. The names also become the cells' object
    /// names.
    /// </summary>
    public static readonly string[] FaceNames = { "Front", "Back", "Left", "Right", "Top", "Down" };

    public static UIColorRGBAtom Build(OverlayContext ctx)
    {
        var w = ctx.Wallpaper;
        var a = w.Assets;
        var window = ctx.Window(Name, "Colours");
        var content = window.Content;
        var faces = a.FaceColors;
        var table = w.StoredSettings;
        LoadOnEnable.Add(window.Root, table, Name);

        OverlayKit.Section(content, "Face");
        var strip = OverlayKit.Strip(content, "faces", 9 * OverlayTheme.Grid);
        var group = strip.AddComponent(new ToggleGroup());
        var pairs = new List<ColorToggleComponent>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < faces.Length; i++)
        {
            // Declared inside the loop so that each swatch's read delegate keeps its own face.
            // Capturing i instead would share one counter, which stands past the last face when
            // the loop ends.
            var face = faces[i];
            var cell = OverlayKit.Child(strip, FaceNames[i]);
            var swatchObject = OverlayKit.Child(cell, "swatch", r => r.Stretch(2, 3 * OverlayTheme.Grid, 2, 2));
            var swatch = swatchObject.AddComponent(new Image { CornerRadius = OverlayTheme.ControlRadius, RaycastTarget = false });
            cell.AddComponent(new ColorSwatch { graphic = swatch, read = () => face.Value });
            // The hover surface round the swatch and its name, its corners following the swatch's.
            var hit = cell.AddComponent(new Image { Color = OverlayTheme.Clear, CornerRadius = OverlayTheme.ControlRadius + 2 });
            // Insets are the swatch's less 3, and the radius is the swatch's plus 3, so the
            // outline runs concentric with it: 2 - 3 = -1 at the sides. The focus outline below
            // does the same with 6, giving -4, and so lies outside this one.
            var ring = OverlayKit.Child(cell, "selected", r => r.Stretch(-1, 3 * OverlayTheme.Grid - 3, -1, -1))
                .AddComponent(new Image { Color = OverlayTheme.Text, CornerRadius = OverlayTheme.ControlRadius + 3, Outline = 2, RaycastTarget = false });
            var focus = OverlayKit.Child(cell, "focus", r => r.Stretch(-4, 3 * OverlayTheme.Grid - 6, -4, -4))
                .AddComponent(new Image { Color = OverlayTheme.Accent, CornerRadius = OverlayTheme.ControlRadius + 6, Outline = 2, RaycastTarget = false });
            focus.Enabled = false;
            // Matches the toggle's starting state set below, where the first face is on.
            ring.Enabled = i == 0;
            // As wide as its cell, which is narrower than a fixed width would be in a phone's column.
            OverlayKit.Label(cell, "name", FaceNames[i], OverlayTheme.CaptionSize, OverlayTheme.TextMuted, TextAnchor.MiddleCenter, r =>
            {
                // Place comes first because the two anchor lines then widen its centred anchor to
                // the cell's full width; with a width of 0 in Place, the label adds nothing to
                // that span.
                r.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 2.5f * OverlayTheme.Grid));
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = new Vector2(1, 0);
            });
            var toggle = cell.AddComponent(new Toggle
            {
                TargetGraphic = hit,
                Graphic = ring,
                FocusGraphic = focus,
                Tint = OverlayTheme.RowTint,
            });
            // Set silently, and before any listener is attached, because the editor that the
            // listeners call does not exist yet.
            toggle.SetIsOnWithoutNotify(i == 0);
            toggle.Group = group;
            toggles.Add(toggle);
            pairs.Add(cell.AddComponent(new ColorToggleComponent { variable = face, toggle = toggle }));
        }

        var preview = OverlayKit.Child(content, "preview", r => r.SizeDelta = new Vector2(0, 5 * OverlayTheme.Grid));
        var previewImage = preview.AddComponent(new Image { CornerRadius = OverlayTheme.ControlRadius, RaycastTarget = false });
        var previewName = OverlayKit.Label(preview, "name", "", OverlayTheme.BodySize, OverlayTheme.Text, TextAnchor.MiddleLeft, r => r.Stretch(2 * OverlayTheme.Grid, 0, 2 * OverlayTheme.Grid, 0), bold: true);
        var hex = HexField(preview);
        // Gets a row of its own under the preview, since HexEntry hides the label's parent object
        // while there is nothing to say. Sharing a row with other controls would hide those too.
        var hexMessage = HexMessage(content);

        // The channels run from 0 to 1, as in Color, not from 0 to 255. The tracks come back
        // separately so that ChannelTracks can colour them.
        var red = OverlayKit.SliderRow(content, "red", "Red", 0, 1, false, "0.00", out var redTrack, colourTrack: true);
        var green = OverlayKit.SliderRow(content, "green", "Green", 0, 1, false, "0.00", out var greenTrack, colourTrack: true);
        var blue = OverlayKit.SliderRow(content, "blue", "Blue", 0, 1, false, "0.00", out var blueTrack, colourTrack: true);

        var editor = window.Root.AddComponent(new UIColorRGBAtom { colorsList = pairs, R = red, G = green, B = blue });
        foreach (var t in toggles)
            t.OnValueChanged.AddPersistentListener(on =>
            {
                // Switching faces changes two toggles, the one going off and the one coming on;
                // reacting to the latter alone refreshes the editor once, for the new face.
                if (on) editor.GetActiveColor();
            });
        // The delegates look up colorToSet on each call instead of capturing a colour, so a change
        // of face needs no rewiring. While it is null this one yields null, and the preview swatch
        // below falls back to black.
        window.Root.AddComponent(new ChannelTracks { read = () => editor.colorToSet?.Value, red = redTrack!, green = greenTrack!, blue = blueTrack! });
        window.Root.AddComponent(new ColorSwatch { graphic = previewImage, read = () => editor.colorToSet?.Value ?? Color.Black });
        window.Root.AddComponent(new PreviewCaption { editor = editor, names = FaceNames, faces = faces, name = previewName });
        // Typed colours go in through the editor's SetColor, and HexEntry then reads the result
        // back through the same editor, so the field shows the colour in force. While read gives
        // null, a submitted text is ignored.
        window.Root.AddComponent(new HexEntry { field = hex, message = hexMessage, read = () => editor.colorToSet?.Value, apply = editor.SetColor, what = "face colour" });

        OverlayKit.Section(content, "Palettes");
        for (var rowIndex = 0; rowIndex < 2; rowIndex++)
        {
            var row = OverlayKit.Strip(content, "palettes " + rowIndex, 6 * OverlayTheme.Grid);
            for (var k = 0; k < 6; k++)
            {
                // Two rows of six number the palettes 0 to 11: row 1, k 2 is palette 8.
                // PalettesDATA therefore needs at least twelve entries of at least six colours.
                // Being local to the loop body, p stays fixed for the click handler, whereas k
                // moves on.
                var p = rowIndex * 6 + k;
                var cell = OverlayKit.Child(row, "palette " + p);
                var bg = cell.AddComponent(new Image { Color = OverlayTheme.Control, CornerRadius = OverlayTheme.ControlRadius });
                var button = cell.AddComponent(new Button { TargetGraphic = bg, Tint = OverlayTheme.ControlTint });
                var focus = OverlayKit.Child(cell, "focus", r => r.Stretch(-3, -3, -3, -3)).AddComponent(new Image { Color = OverlayTheme.Accent, CornerRadius = OverlayTheme.ControlRadius + 3, Outline = 2, RaycastTarget = false });
                focus.Enabled = false;
                button.FocusGraphic = focus;
                var colours = AppManager.PalettesDATA[p];
                for (var c = 0; c < 6; c++)
                {
                    // Chips fill a grid of three columns and two rows, starting at the top left.
                    // Anchors count upwards from the bottom, hence the 1 - y terms: c = 4 gives x
                    // = 1, y = 1, so it spans 1/3 to 2/3 across and 0 to 1/2 up, the middle of the
                    // lower row. The negative size leaves a gap of 3 between neighbours.
                    var x = c % 3;
                    var y = c / 3;
                    var chip = OverlayKit.Child(cell, "c" + c, r =>
                    {
                        r.AnchorMin = new Vector2(x / 3f, 1 - (y + 1) / 2f);
                        r.AnchorMax = new Vector2((x + 1) / 3f, 1 - y / 2f);
                        r.SizeDelta = new Vector2(-3, -3);
                    });
                    chip.AddComponent(new Image { Color = AppManager.ToColor(AppManager.HexToInt(colours[c])).ToColor(), CornerRadius = 3, RaycastTarget = false });
                }
                button.OnClickEvent.AddPersistentListener(_ =>
                {
                    // The palette goes in before the editor refreshes; the other way round, the
                    // editor would pick up the outgoing colour.
                    w.AppManager.SetPredefinedColors(p);
                    editor.GetActiveColor();
                });
            }
        }

        var actions = OverlayKit.Strip(content, "actions", OverlayTheme.ButtonHeight);
        OverlayKit.Button(actions, "random", "Random colours", primary: true).OnClickEvent.AddPersistentListener(_ =>
        {
            w.AppManager.RandomColors();
            editor.GetActiveColor();
        });
        // The refresh hangs on the table's reset of this group rather than on the button, so the
        // button below only has to ask for the reset.
        table.AfterReset(Settings.ResetGroup.Colours, editor.GetActiveColor);
        OverlayKit.Button(actions, "reset", "Reset colours").OnClickEvent.AddPersistentListener(_ => table.Reset(Settings.ResetGroup.Colours));
        return editor;
    }

    /// <summary>The hex field at the right of a colour preview.</summary>
    internal static TextField HexField(SceneObject preview) =>
        OverlayKit.TextField(preview, "hex", r => r.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(18 * OverlayTheme.Grid, 4 * OverlayTheme.Grid), new Vector2(-OverlayTheme.Grid / 2, 0)), HexEntry.MaxLength);

    /// <summary>The line under a colour preview that says why a typed colour was refused.</summary>
    internal static TextLabel HexMessage(SceneObject content) => OverlayKit.Note(content, "", 2.5f * OverlayTheme.Grid);
}
