/*
 * Builds a small tree of scene objects for each control and hands back the component the caller
 * will use, with colours and sizes taken from OverlayTheme. Window comes first: it needs the kit's
 * canvas and shared dock state, and the content object it makes is the parent the row builders
 * expect. Those builders are static and hold no state; each goes through Row and Child, then wires
 * graphics, focus ring and tint into a toolkit component. No click or change handler is attached
 * here, so callers subscribe on what they get back. Object names matter as well, because
 * SetSliderRowLive later finds the parts of a slider row by name.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// Makes the overlay's parts as scene objects in one consistent look: windows with a title and a
/// close button over scrolling content, and rows holding a switch, a slider, a drop-down or a button.
/// Behaviour is the toolkit's; this only places and paints.
/// </summary>
public sealed class OverlayKit
{
    /// <summary>
    /// The knob is 8 less than the switch's height, which leaves a gap of 4 around it at either end
    /// of its travel.
    /// </summary>
    private const float SwitchWidth = 52f, SwitchHeight = 32f, KnobSize = 24f, HandleSize = 22f;

    public OverlayKit(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    /// <summary>What this canvas's docked windows share.</summary>
    public DockShared Docks { get; } = new();

    /// <summary>
    /// Returns the transform the object already has, so calling it on something made by Child adds
    /// no second one.
    /// </summary>
    public static RectTransform Rect(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent(new RectTransform());

    /// <summary>
    /// The placement runs at once, before the caller adds graphics or controls to the returned
    /// object. Without one the transform keeps its defaults.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name, Action<RectTransform>? place = null)
    {
        var o = parent.AddChild(name);
        var rt = o.AddComponent(new RectTransform());
        place?.Invoke(rt);
        return o;
    }

    /// <summary>
    /// Returns the label component and not its object, so callers can keep it to change the text or
    /// colour later.
    /// </summary>
    public static TextLabel Label(SceneObject parent, string name, string text, float size, Color color, TextAnchor align, Action<RectTransform> place, bool bold = false) =>
        Child(parent, name, place).AddComponent(new TextLabel { Text = text, FontSize = size, Color = color, Alignment = align, Bold = bold });

    /// <summary>
    /// The ring lies 3 outside its object on each side, and its radius grows by the same 3 so the
    /// corners stay parallel: a control radius of 10 gives a ring of 13. It ignores the pointer, so
    /// it does not widen the control's clickable area.
    /// </summary>
    private static Image FocusRing(SceneObject o, float radius)
    {
        var ring = Child(o, "focus", r => r.Stretch(-3, -3, -3, -3))
            .AddComponent(new Image { Color = OverlayTheme.Accent, CornerRadius = radius + 3, Outline = 2, RaycastTarget = false });
        // Starts hidden; the control that receives it as FocusGraphic is what shows it.
        ring.Enabled = false;
        return ring;
    }

    /// <summary>A window docked beside the shape (<see cref="DockToCanvas"/>), with a header and a scrolling body.</summary>
    public OverlayWindow Window(SceneObject parent, string name, string title, float width = OverlayTheme.WindowWidth)
    {
        var root = Child(parent, name, r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(width, 400)));
        root.AddComponent(new Image { Color = OverlayTheme.Panel, CornerRadius = OverlayTheme.PanelRadius });
        root.AddComponent(new FocusScope());
        Child(root, "border", r => r.Stretch()).AddComponent(new Image { Color = OverlayTheme.PanelBorder, CornerRadius = OverlayTheme.PanelRadius, Outline = 1, RaycastTarget = false });

        // Placed at a single point, the top left corner; moving AnchorMax to the right corner
        // afterwards stretches it. Its width of 0 is then added to the window's width, so the
        // header spans it exactly.
        var header = Child(root, "header", r => r.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, OverlayTheme.HeaderHeight)));
        Rect(header).AnchorMax = new Vector2(1, 1);
        // The left inset of 32 lines the title up with the rows' column. The right inset of 64
        // clears the close button, which is 40 wide and 16 from the edge, and leaves 8 between
        // them.
        var titleLabel = Label(header, "title", title, OverlayTheme.TitleSize, OverlayTheme.Text, TextAnchor.MiddleLeft, r => r.Stretch(OverlayTheme.WindowPadding + OverlayTheme.RowInset, 0, 8 * OverlayTheme.Grid, 0), bold: true);
        var close = IconButton(header, "close", "×", r => r.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(5 * OverlayTheme.Grid, 5 * OverlayTheme.Grid), new Vector2(-2 * OverlayTheme.Grid, 0)));
        Child(header, "divider", r => r.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 1))).AddComponent(new Image { Color = OverlayTheme.Divider, RaycastTarget = false });
        Rect(header.Find("divider")!).AnchorMax = new Vector2(1, 0);

        // The top inset equals the header's height, so scrolled rows are cut at the divider and do
        // not run under the title.
        var body = Child(root, "body", r => r.Stretch(0, 0, 0, OverlayTheme.HeaderHeight));
        body.AddComponent(new Mask());
        body.AddComponent(new AutoMask());
        var content = Child(body, "content", r => r.SizeDelta = Vector2.Zero);
        // The rows are the column; only their hover surfaces reach out to the window's padding.
        var column = OverlayTheme.WindowPadding + OverlayTheme.RowInset;
        // Padding of 24 + 8 = 32 on each side leaves rows 464 wide in a window of the default 528.
        // FitHeight lets the content grow with its rows, which gives the scroll view its length.
        var layout = content.AddComponent(new LayoutGroup { FitHeight = true, Spacing = OverlayTheme.Grid, PaddingLeft = column, PaddingRight = column, PaddingTop = 2 * OverlayTheme.Grid, PaddingBottom = 3 * OverlayTheme.Grid });
        // The reveal margin is tied to the fade's height, so a control brought into view is not
        // left under a fade. Change the two together.
        var scroll = body.AddComponent(new ScrollView { Content = Rect(content), RevealMargin = FadeHeight });
        scroll.ScrollTo(0);
        // A clear surface under the rows, so the wheel and empty spots belong to the window.
        body.AddComponent(new Image { Color = OverlayTheme.Clear });
        // Added after the content because the fades have to lie over the rows.
        ScrollBar(body, scroll);
        // Each window made by this kit gets the same DockShared object, so windows that should
        // know of one another must come from one kit.
        root.AddComponent(new DockToCanvas { canvas = Canvas, content = layout, shared = Docks, width = width });
        return new OverlayWindow(root, content, close, titleLabel);
    }

    /// <summary>
    /// The bar is 16 wide but its thumb is drawn only 6 wide. FadeHeight also serves as the scroll
    /// view's reveal margin in Window.
    /// </summary>
    private const float FadeHeight = 3 * OverlayTheme.Grid, BarWidth = 2 * OverlayTheme.Grid, ThumbWidth = 6f;

    /// <summary>
    /// The scroll bar of a window's body, in the padding right of the rows, with a fade at each side
    /// where rows are cut; the bottom fade keeps clear of the window's round corners.
    /// </summary>
    private static ScrollBar ScrollBar(SceneObject body, ScrollView scroll)
    {
        // Makes one fade across the body's top or bottom edge; inset shortens it by that much at
        // each end. It takes no pointer input, so rows beneath it can still be clicked.
        GradientGraphic Fade(string name, bool top, float inset)
        {
            // The clear end keeps the panel's own red, green and blue and drops only the alpha.
            // OverlayTheme.Clear is a transparent white, and blending towards it would lighten the
            // middle of the fade.
            Color32 solid = OverlayTheme.Panel, clear = OverlayTheme.Panel with { a = 0f };
            return Child(body, name, r =>
            {
                // With the anchors spread from 0 to 1 the width is relative to the body, so -2 *
                // inset takes the inset off both sides. At the bottom that is 16 each, the panel's
                // corner radius.
                r.Place(new Vector2(0, top ? 1 : 0), new Vector2(0.5f, top ? 1 : 0), new Vector2(-2 * inset, FadeHeight));
                r.AnchorMax = new Vector2(1, top ? 1 : 0);
            }).AddComponent(new GradientGraphic
            {
                topLeftColor = top ? solid : clear,
                topRightColor = top ? solid : clear,
                bottomLeftColor = top ? clear : solid,
                bottomRightColor = top ? clear : solid,
                RaycastTarget = false,
            });
        }
        var topFade = Fade("fade top", true, 0);
        var bottomFade = Fade("fade bottom", false, OverlayTheme.PanelRadius);
        // The type is written with its namespace because the plain name means this method inside
        // the class.
        return Engine.Interface.ScrollBar.Add(body, scroll, r =>
        {
            // The height is the body's less 24, and the centre is raised by 4. That leaves 12 + 4
            // = 16 free at the bottom, for the round corner, and 12 - 4 = 8 at the top. Sideways
            // the bar covers 4 to 20 from the edge, inside the window's padding of 24.
            r.Place(new Vector2(1, 0), new Vector2(1, 0.5f), new Vector2(BarWidth, -OverlayTheme.Grid - OverlayTheme.PanelRadius), new Vector2(-OverlayTheme.Grid / 2, (OverlayTheme.PanelRadius - OverlayTheme.Grid) / 2));
            r.AnchorMax = new Vector2(1, 1);
        }, OverlayTheme.Clear, ThumbWidth, OverlayTheme.ScrollThumbTint, topFade: topFade, bottomFade: bottomFade);
    }

    /// <summary>A round button with a symbol.</summary>
    public static Button IconButton(SceneObject parent, string name, string symbol, Action<RectTransform> place)
    {
        var o = Child(parent, name, place);
        var bg = o.AddComponent(new Image { Color = OverlayTheme.Control, CornerRadius = 100 });
        // The ring's radius of 20 is half of a 40-unit button, the size Window gives its close
        // button; a placement of another size needs another radius for the ring to stay round.
        var button = o.AddComponent(new Button { TargetGraphic = bg, FocusGraphic = FocusRing(o, 20) });
        button.Tint = OverlayTheme.ControlTint;
        // The bottom inset of 2 lifts the symbol's centre by 1.
        Label(o, "symbol", symbol, 24, OverlayTheme.Text, TextAnchor.MiddleCenter, r => r.Stretch(0, 2, 0, 0));
        return button;
    }

    /// <summary>
    /// Sets a height only. The parent is expected to carry a layout group that places its children,
    /// as the content made by Window does.
    /// </summary>
    private static SceneObject Row(SceneObject content, string name, float height) =>
        Child(content, name, r => r.SizeDelta = new Vector2(0, height));

    /// <summary>A small heading between groups of rows.</summary>
    public static TextLabel Section(SceneObject content, string text)
    {
        // The object is named after the text as given, while the label shows it in capitals. The
        // invariant culture keeps those capitals the same under every system language.
        var row = Row(content, text, 4 * OverlayTheme.Grid);
        return Label(row, "text", text.ToUpperInvariant(), OverlayTheme.CaptionSize, OverlayTheme.TextMuted, TextAnchor.LowerLeft, r => r.Stretch(0, 4, 0, 0), bold: true);
    }

    /// <summary>A line of muted text that wraps.</summary>
    public static TextLabel Note(SceneObject content, string text, float height)
    {
        // The height is fixed by the caller and nothing here measures the text, so it must allow
        // for the lines the text wraps to.
        var row = Row(content, "note", height);
        var label = Label(row, "text", text, OverlayTheme.CaptionSize + 1, OverlayTheme.TextMuted, TextAnchor.UpperLeft, r => r.Stretch());
        label.Wrap = true;
        return label;
    }

    /// <summary>A labelled switch: the whole row toggles it, and its knob slides on the "On" and "Off" triggers.</summary>
    public static Toggle SwitchRow(SceneObject content, string name, string text)
    {
        var row = Row(content, name, OverlayTheme.RowHeight);
        // The hover surface reaches past the column, so the label and the switch sit inside it.
        var surface = Child(row, "surface", r => r.Stretch(-OverlayTheme.RowInset, 0, -OverlayTheme.RowInset, 0));
        var bg = surface.AddComponent(new Image { Color = OverlayTheme.Clear, CornerRadius = OverlayTheme.ControlRadius });
        // The toggle sits on the row but tints the surface, which is its child. The surface is
        // transparent yet still takes the pointer, and the track and knob do not, so a click on
        // the switch lands on the surface too.
        var toggle = row.AddComponent(new Toggle { TargetGraphic = bg, FocusGraphic = FocusRing(surface, OverlayTheme.ControlRadius) });
        toggle.Tint = OverlayTheme.RowTint;
        Label(row, "label", text, OverlayTheme.BodySize, OverlayTheme.Text, TextAnchor.MiddleLeft, r => r.Stretch(0, 0, SwitchWidth + OverlayTheme.Grid, 0));
        var sw = Child(row, "switch", r => r.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(SwitchWidth, SwitchHeight)));
        var track = sw.AddComponent(new Image { Color = OverlayTheme.SwitchOff, CornerRadius = SwitchHeight / 2, RaycastTarget = false });
        // Anchored at the switch's left end with a centred pivot, so the knob's X is the distance
        // from that end to its centre.
        var knobObject = Child(sw, "knob", r => r.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(KnobSize, KnobSize)));
        knobObject.AddComponent(new Image { Color = OverlayTheme.Knob, CornerRadius = KnobSize / 2, RaycastTarget = false });
        var knob = Rect(knobObject);
        // The end positions are 16 and 52 - 16 = 36, a travel of 20.
        var off = SwitchHeight / 2;
        var on = SwitchWidth - SwitchHeight / 2;
        knob.AnchoredPosition = new Vector2(off, 0);

        var animator = row.AddComponent(new Animator());
        // Both clips share these start values. The last callback of a clip stores where the knob
        // and track are at that moment, so a flip halfway through continues from there and does
        // not jump to the far end.
        float fromX = off;
        var fromColor = OverlayTheme.SwitchOff;
        void Clip(string trigger, float toX, Color toColor) => animator.AddClip(trigger, 0.16f,
            t =>
            {
                // Eases out, fast first and slow at the end. Halfway, at t = 0.5, e is 0.75, so a
                // knob going from 16 to 36 is already at 31.
                var e = 1f - (1f - t) * (1f - t);
                knob.AnchoredPosition = new Vector2(fromX + (toX - fromX) * e, 0);
                track.Color = Color.Lerp(fromColor, toColor, e);
            },
            () =>
            {
                fromX = knob.AnchoredPosition.X;
                fromColor = track.Color;
            });
        Clip("On", on, OverlayTheme.Accent);
        Clip("Off", off, OverlayTheme.SwitchOff);
        return toggle;
    }

    /// <summary>A labelled slider with its value written at the right; <paramref name="gradient"/> gives it a colour track.</summary>
    public static Slider SliderRow(SceneObject content, string name, string text, float min, float max, bool whole, string format, out GradientGraphic? gradient, bool colourTrack = false)
    {
        // The row's 64 units hold the label and value from 4 to 28 below the top and the slider in
        // the lowest 32, which leaves 4 between them.
        var row = Row(content, name, OverlayTheme.SliderRowHeight);
        Label(row, "label", text, OverlayTheme.BodySize, OverlayTheme.Text, TextAnchor.MiddleLeft, r => r.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 3 * OverlayTheme.Grid), new Vector2(0, -OverlayTheme.Grid / 2)));
        // The label ends at 70% of the row. In a default window that is about 325 of 464, clear of
        // the readout's 96 at the right.
        Rect(row.Find("label")!).AnchorMax = new Vector2(0.7f, 1);
        var readout = Label(row, "value", "", OverlayTheme.BodySize, OverlayTheme.TextMuted, TextAnchor.MiddleRight, r => r.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(12 * OverlayTheme.Grid, 3 * OverlayTheme.Grid), new Vector2(0, -OverlayTheme.Grid / 2)));

        // The handle's centre travels between the track's ends, a radius inside the column, so the handle never leaves it.
        const float inset = HandleSize / 2;
        var area = Child(row, "slider", r => r.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 4 * OverlayTheme.Grid)));
        Rect(area).AnchorMax = new Vector2(1, 0);
        // The transparent image is the slider's pointer surface. The track, fill and handle ignore
        // the pointer, so the full 32-unit band can be grabbed and not just the thin track.
        area.AddComponent(new Image { Color = OverlayTheme.Clear });
        var trackHeight = colourTrack ? 12f : 6f;
        var trackObject = Child(area, "track", r => r.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-2 * inset, trackHeight)));
        Rect(trackObject).AnchorMax = new Vector2(1, 0.5f);
        // colourTrack makes the choice and gradient only reports it: null for a plain track,
        // otherwise a graphic whose colours the caller must set. A colour track has no fill, so
        // the slider's FillRect stays null.
        gradient = null;
        RectTransform? fill = null;
        if (colourTrack)
        {
            gradient = trackObject.AddComponent(new GradientGraphic { RaycastTarget = false });
        }
        else
        {
            trackObject.AddComponent(new Image { Color = OverlayTheme.Track, CornerRadius = trackHeight / 2, RaycastTarget = false });
            var fillObject = Child(trackObject, "fill", r => r.Stretch());
            fillObject.AddComponent(new Image { Color = OverlayTheme.Accent, CornerRadius = trackHeight / 2, RaycastTarget = false });
            fill = Rect(fillObject);
        }
        // Inset by the handle's radius of 11 on each side, like the track and HandleInset. All
        // three must agree, or the handle's centre would not meet the track's ends.
        var handleArea = Child(area, "handles", r => r.Stretch(inset, 0, inset, 0));
        var handleObject = Child(handleArea, "handle", r => r.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(HandleSize, HandleSize)));
        Rect(handleObject).AnchorMax = new Vector2(0, 0.5f);
        var handle = handleObject.AddComponent(new Image { Color = OverlayTheme.Knob, CornerRadius = HandleSize / 2, RaycastTarget = false });
        // The slider lives on the area and not on the row; SetSliderRowLive depends on that when
        // it takes the parent as the row.
        var slider = area.AddComponent(new Slider
        {
            MinValue = min,
            MaxValue = max,
            WholeNumbers = whole,
            HandleInset = inset,
            FillRect = fill,
            HandleRect = Rect(handleObject),
            TargetGraphic = handle,
            FocusGraphic = FocusRing(handleObject, HandleSize / 2),
        });
        slider.Tint = OverlayTheme.KnobTint;
        row.AddComponent(new SliderReadout { slider = slider, label = readout, format = format });
        return slider;
    }

    /// <summary>
    /// A slider row live or off: off, its label is muted (still readable), its track, fill and handle
    /// fade, and the slider takes neither the pointer nor the keys.
    /// </summary>
    public static void SetSliderRowLive(Slider slider, bool live)
    {
        // Only for sliders made by SliderRow, since the lookups below rely on its nesting and on
        // the names "label", "track" and "fill". The handle is not touched here: it fades through
        // the disabled colour of its tint.
        slider.Interactable = live;
        var row = slider.SceneObject.Parent!;
        row.Find("label")!.GetComponent<TextLabel>()!.Color = live ? OverlayTheme.Text : OverlayTheme.TextMuted;
        var track = slider.SceneObject.Find("track")!;
        // A colour track has a gradient and no Image, so this line and the next skip it and its
        // colours stay. The faded values come from the theme and not from the current colour, so
        // repeated calls do not fade further: the alpha goes from 0.16 to 0.08 and stays there.
        if (track.GetComponent<Image>() is { } line) line.Color = live ? OverlayTheme.Track : OverlayTheme.Track with { a = OverlayTheme.Track.a * 0.5f };
        if (track.Find("fill")?.GetComponent<Image>() is { } fill) fill.Color = live ? OverlayTheme.Accent : OverlayTheme.Accent with { a = 0.35f };
    }

    /// <summary>A labelled drop-down list at the right of its row.</summary>
    public static Dropdown DropdownRow(SceneObject content, string name, string text, IEnumerable<string> options, float width = 30 * OverlayTheme.Grid)
    {
        var row = Row(content, name, OverlayTheme.RowHeight);
        // The right inset is the box's width plus 8, so a long label ends before the box. With the
        // default width that is 248.
        Label(row, "label", text, OverlayTheme.BodySize, OverlayTheme.Text, TextAnchor.MiddleLeft, r => r.Stretch(0, 0, width + OverlayTheme.Grid, 0));
        var box = Child(row, "dropdown", r => r.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(width, 5 * OverlayTheme.Grid)));
        var bg = box.AddComponent(new Image { Color = OverlayTheme.Control, CornerRadius = OverlayTheme.ControlRadius });
        // The caption stops 32 before the box's right edge to leave room for the chevron.
        var caption = Label(box, "caption", "", OverlayTheme.BodySize, OverlayTheme.Text, TextAnchor.MiddleLeft, r => r.Stretch(1.5f * OverlayTheme.Grid, 0, 4 * OverlayTheme.Grid, 0));
        Label(box, "chevron", "▾", OverlayTheme.BodySize, OverlayTheme.TextMuted, TextAnchor.MiddleRight, r => r.Stretch(0, 0, 1.5f * OverlayTheme.Grid, 0));
        var drop = box.AddComponent(new Dropdown
        {
            TargetGraphic = bg,
            CaptionText = caption,
            FocusGraphic = FocusRing(box, OverlayTheme.ControlRadius),
            ItemHeight = 5 * OverlayTheme.Grid,
            MaxVisibleItems = 7,
            Look = OverlayTheme.Dropdown,
            Tint = OverlayTheme.ControlTint,
        });
        drop.SetOptions(options);
        return drop;
    }

    /// <summary>A full-width button: accent for the main action of a window, plain otherwise, red for a destructive one.</summary>
    public static Button ButtonRow(SceneObject content, string name, string text, bool primary = false, bool danger = false)
    {
        // The row takes the plain name and the button inside it the name with " button" added, so
        // a search by name can tell them apart.
        var row = Row(content, name, OverlayTheme.ButtonHeight);
        return Button(row, name, text, r => r.Stretch(), primary, danger);
    }

    /// <summary>A button placed by its parent's layout (a strip).</summary>
    public static Button Button(SceneObject parent, string name, string text, bool primary = false, bool danger = false) =>
        Button(parent, name, text, _ => { }, primary, danger);

    public static Button Button(SceneObject parent, string name, string text, Action<RectTransform> place, bool primary = false, bool danger = false)
    {
        var o = Child(parent, name + " button", place);
        var bg = o.AddComponent(new Image { CornerRadius = OverlayTheme.ControlRadius });
        var button = o.AddComponent(new Button { TargetGraphic = bg, FocusGraphic = FocusRing(o, OverlayTheme.ControlRadius) });
        // Primary wins when both flags are set, and the text colour below tests them in the same
        // order; keep the two in step.
        button.Tint = primary ? OverlayTheme.AccentTint : danger ? OverlayTheme.DangerTint : OverlayTheme.ControlTint;
        // The image was made without a colour, so it gets the resting one here.
        bg.Color = button.Tint.Normal;
        Label(o, "text", text, OverlayTheme.BodySize, primary ? OverlayTheme.OnAccent : danger ? OverlayTheme.Danger : OverlayTheme.Text, TextAnchor.MiddleCenter, r => r.Stretch(), bold: primary || danger);
        return button;
    }

    /// <summary>A navigation row of the settings panel: a title, a muted line under it and a chevron.</summary>
    public static Button NavigationRow(SceneObject content, string name, string text, string detail)
    {
        // The row itself is the button, with no inner object as in ButtonRow.
        var row = Row(content, name, 8 * OverlayTheme.Grid);
        var bg = row.AddComponent(new Image { Color = OverlayTheme.Control, CornerRadius = OverlayTheme.ControlRadius });
        var button = row.AddComponent(new Button { TargetGraphic = bg, FocusGraphic = FocusRing(row, OverlayTheme.ControlRadius) });
        button.Tint = OverlayTheme.NavigationTint;
        // The title ends 32 above the row's bottom and the detail starts 34 below its top. In a
        // row of 64 the two meet around the middle with a gap of 2, and a change to the height
        // must keep that sum.
        Label(row, "title", text, OverlayTheme.BodySize, OverlayTheme.Text, TextAnchor.LowerLeft, r => r.Stretch(2 * OverlayTheme.Grid, 4 * OverlayTheme.Grid, 5 * OverlayTheme.Grid, OverlayTheme.Grid), bold: true);
        Label(row, "detail", detail, OverlayTheme.CaptionSize, OverlayTheme.TextMuted, TextAnchor.UpperLeft, r => r.Stretch(2 * OverlayTheme.Grid, OverlayTheme.Grid, 5 * OverlayTheme.Grid, 4 * OverlayTheme.Grid + 2));
        Label(row, "chevron", "›", 26, OverlayTheme.TextMuted, TextAnchor.MiddleRight, r => r.Stretch(0, 4, 2 * OverlayTheme.Grid, 0));
        return button;
    }

    /// <summary>A short message in a rounded note over everything near the bottom of the canvas (or its top), hidden until shown.</summary>
    public static (SceneObject toast, TextLabel text) Toast(SceneObject root, string name, string text, float width, bool top = false)
    {
        // Used as anchor and pivot alike, so the offset runs from the canvas edge to the note's
        // nearest edge: 96 up from the bottom, or 24 down from the top.
        var edge = new Vector2(0.5f, top ? 1 : 0);
        var toast = Child(root, name, r => r.Place(edge, edge, new Vector2(width, 6 * OverlayTheme.Grid), new Vector2(0, (top ? -3 : 12) * OverlayTheme.Grid)));
        toast.AddComponent(new Image { Color = OverlayTheme.Panel, CornerRadius = 3 * OverlayTheme.Grid, RaycastTarget = false });
        Child(toast, "border", r => r.Stretch()).AddComponent(new Image { Color = OverlayTheme.PanelBorder, CornerRadius = 3 * OverlayTheme.Grid, Outline = 1, RaycastTarget = false });
        var label = Label(toast, "text", text, OverlayTheme.BodySize, OverlayTheme.Text, TextAnchor.MiddleCenter, r => r.Stretch());
        // Hidden only once it is built; the caller activates the returned object and may first
        // change the text through the label.
        toast.SetActive(false);
        return (toast, label);
    }

    // A field keeps its own dark surface, so its text reads whatever colour it sits on.
    private static readonly ControlTint FieldTint = OverlayTheme.Tint(OverlayTheme.DropdownPanel, new Color(0.14f, 0.15f, 0.19f, 0.98f), OverlayTheme.DropdownPanel);

    /// <summary>A one-line text field: its text from the left on a dark surface, a caret and a selection band, and a red outline while invalid.</summary>
    public static TextField TextField(SceneObject parent, string name, Action<RectTransform> place, int maxLength)
    {
        var o = Child(parent, name, place);
        var bg = o.AddComponent(new Image { CornerRadius = OverlayTheme.ControlRadius });
        Child(o, "border", r => r.Stretch()).AddComponent(new Image { Color = OverlayTheme.PanelBorder, CornerRadius = OverlayTheme.ControlRadius, Outline = 1, RaycastTarget = false });
        var area = Child(o, "text", r => r.Stretch(1.5f * OverlayTheme.Grid, 0, 1.5f * OverlayTheme.Grid, 0));
        // About 23.8 units, the height shared by the selection band and the caret so that they
        // line up.
        var band = 1.4f * OverlayTheme.BodySize;
        // Made before the label so the band lies behind the text, while the caret comes after it.
        // Its left pivot and width of 0 let it grow to the right from where the selection starts.
        var selection = Child(area, "selection", r => r.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, band)))
            .AddComponent(new Image { Color = OverlayTheme.Accent with { a = 0.4f }, RaycastTarget = false });
        var label = Label(area, "typed", "", OverlayTheme.BodySize, OverlayTheme.Text, TextAnchor.MiddleLeft, r => r.Stretch());
        var caret = Child(area, "caret", r => r.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(2, band)))
            .AddComponent(new Image { Color = OverlayTheme.Text, RaycastTarget = false });
        // This outline lies 1 outside the field and the focus ring 3 outside, so both can be seen
        // when an invalid field has the focus.
        var invalid = Child(o, "invalid", r => r.Stretch(-1, -1, -1, -1))
            .AddComponent(new Image { Color = OverlayTheme.Danger, CornerRadius = OverlayTheme.ControlRadius + 1, Outline = 2, RaycastTarget = false });
        // None of the three shows until the TextField, which is given them below, turns it on.
        selection.Enabled = caret.Enabled = invalid.Enabled = false;
        var field = o.AddComponent(new TextField
        {
            TargetGraphic = bg,
            FocusGraphic = FocusRing(o, OverlayTheme.ControlRadius),
            TextComponent = label,
            Caret = caret,
            Selection = selection,
            InvalidGraphic = invalid,
            MaxLength = maxLength,
            Tint = FieldTint,
        });
        return field;
    }

    /// <summary>A horizontal row whose children share its width equally.</summary>
    public static SceneObject Strip(SceneObject content, string name, float height, float spacing = OverlayTheme.Grid)
    {
        var row = Row(content, name, height);
        // Two children in a default window get (464 - 8) / 2 = 228 each. The Button overload
        // without a placement is meant for these children, as the layout sets their size.
        row.AddComponent(new LayoutGroup { Horizontal = true, ExpandChildren = true, Spacing = spacing });
        return row;
    }
}
