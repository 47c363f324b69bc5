/*
 * Exercises two colour editors, UIColorRGB and UIColorRGBAtom, which keep three sliders and a
 * colour variable in step. Each test builds a WidgetHost, attaches one editor to its window
 * through AddEditor or AddAtomEditor, and then loads the host either open or closed. It then acts
 * on one side, a slider or the variable, and checks what the other side shows and how often
 * listeners were called. After a change made directly on the variable, the tests run Host.Step
 * before they read the sliders.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Tests.Widgets;

public sealed class ColorEditorTests
{
    /// <summary>
    /// The two counters are separate so that a test can tell a changed colour from a raised update:
    /// setting the variable directly gives (1, 0), while moving a slider gives (1, 1).
    /// </summary>
    private sealed class Editor
    {
        public required Slider R, G, B;
        public required Image Preview;
        public required UIColorRGB Component;
        public required SharedVariable<Color> Colour;
        public int ColourHeard;
        public int Updates;
    }

    /// <summary>
    /// The sliders, colour and update event given to the component are the same objects the test
    /// reaches, so either side can be driven. The colour begins at start, and def is what Reset
    /// brings back.
    /// </summary>
    private static Editor AddEditor(WidgetHost w, Color start, Color def)
    {
        var colour = new SharedVariable<Color>("backgroundColor", start);
        var update = new SharedEvent("updateColor");
        var e = new Editor
        {
            R = w.AddSlider("R"),
            G = w.AddSlider("G"),
            B = w.AddSlider("B"),
            Preview = w.Add("preview", new Vector2(40, 40)).AddComponent(new Image()),
            Colour = colour,
            Component = null!,
        };
        // The component takes its sliders and preview from e, so it is built after e exists; the
        // null above only satisfies the required member until this assignment.
        e.Component = w.Window.AddComponent(new UIColorRGB
        {
            R = e.R, G = e.G, B = e.B,
            colorActual = e.Preview,
            colorToSet = colour,
            colorToSetDef = new SharedVariable<Color>("backgroundColorDef", def),
            updateColor = update,
        });
        // Both counters attach before the caller loads the host, so a notification raised by
        // opening the editor would be counted too.
        colour.AddListener(_ => e.ColourHeard++);
        update.AddListener(() => e.Updates++);
        return e;
    }

    [Fact]
    public void Opening_shows_the_colour_without_a_change_and_a_moved_slider_sets_all_three_channels_opaque()
    {
        using var w = new WidgetHost();
        var e = AddEditor(w, new Color(0.2f, 0.4f, 0.6f, 0.5f), Color.Black);
        w.Host.Load();

        Assert.Equal((0.2f, 0.4f, 0.6f), (e.R.Value, e.G.Value, e.B.Value));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), e.Preview.Color);
        Assert.Equal((0, 0), (e.ColourHeard, e.Updates));

        // Red and blue move silently, so only the green assignment notifies. The result must still
        // hold all three new values, which shows that one slider's change makes the editor read
        // every channel. Alpha goes from 0.5 to 1 in the same write.
        e.R.SetValueWithoutNotify(1f);
        e.B.SetValueWithoutNotify(0f);
        e.G.Value = 0.5f;

        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), e.Colour.Value);
        Assert.Equal(e.Colour.Value, e.Preview.Color);
        Assert.Equal((1, 1), (e.ColourHeard, e.Updates));
    }

    [Fact]
    public void A_colour_changed_elsewhere_while_open_moves_the_sliders_silently_so_the_next_drag_starts_from_it()
    {
        using var w = new WidgetHost();
        var e = AddEditor(w, new Color(0.3f, 0.7f, 1f, 1f), Color.Black);
        w.Host.Load();

        e.Colour.Set(new Color(0.9f, 0.45f, 0f, 1f));
        w.Host.Step();
        Assert.Equal((0.9f, 0.45f, 0f), (e.R.Value, e.G.Value, e.B.Value));
        Assert.Equal(e.Colour.Value, e.Preview.Color);
        // The single colour notification is the Set above. Had moving the sliders to the new
        // colour counted as a drag, Updates would no longer be 0.
        Assert.Equal((1, 0), (e.ColourHeard, e.Updates));

        // Only green is dragged, so red 0.9 and blue 0 must come from the synchronised sliders;
        // stale ones would give (0.3, 0.6, 1).
        e.G.Value = 0.6f;
        Assert.Equal(new Color(0.9f, 0.6f, 0f, 1f), e.Colour.Value);
    }

    [Fact]
    public void The_atom_editor_follows_its_face_changed_elsewhere_without_setting_it_again()
    {
        using var w = new WidgetHost();
        var (_, colours, _, sliders) = AddAtomEditor(w, true);
        var heard = 0;
        colours[0].Changed.Register(_ => heard++);
        w.Host.Load();

        colours[0].Set(new Color(0.9f, 0.45f, 0f, 1f));
        w.Host.Step();
        Assert.Equal((0.9f, 0.45f, 0f), (sliders[0].Value, sliders[1].Value, sliders[2].Value));
        // The one call heard is the Set itself, so following the face caused no second
        // notification.
        Assert.Equal(1, heard);
        sliders[1].Value = 0.6f;
        Assert.Equal(new Color(0.9f, 0.6f, 0f, 1f), colours[0].Value);
    }

    [Fact]
    public void Many_openings_leave_one_editor_listener_per_slider_beside_the_wiring()
    {
        using var w = new WidgetHost();
        var e = AddEditor(w, Color.Black, Color.Black);
        // This persistent listener plays the part of the wiring, which is counted apart from
        // runtime listeners and must survive the openings.
        e.G.OnValueChanged.AddPersistentListener(_ => { });
        w.LoadClosed();
        w.Window.SetActive(true);
        w.Reopen(5);

        Assert.Equal((1, 1, 1), (e.R.OnValueChanged.RuntimeCount, e.G.OnValueChanged.RuntimeCount, e.B.OnValueChanged.RuntimeCount));
        Assert.Equal(1, e.G.OnValueChanged.PersistentCount);
        // A listener left over from an earlier opening would raise the update again, so one move
        // must give exactly one.
        e.G.Value = 0.3f;
        Assert.Equal(1, e.Updates);
        w.Window.SetActive(false);
        Assert.Equal(0, e.R.OnValueChanged.RuntimeCount);
    }

    [Fact]
    public void Reset_restores_the_default_shows_it_and_raises_the_update_once()
    {
        using var w = new WidgetHost();
        var e = AddEditor(w, new Color(1, 0, 0, 1), new Color(0.1f, 0.2f, 0.3f, 1));
        w.Host.Load();
        e.Component.Reset();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), e.Colour.Value);
        Assert.Equal((0.1f, 0.2f, 0.3f), (e.R.Value, e.G.Value, e.B.Value));
        Assert.Equal(e.Colour.Value, e.Preview.Color);
        // All three channels differ between start and default, yet the reset must be heard once,
        // not once per slider moved.
        Assert.Equal((1, 1), (e.ColourHeard, e.Updates));
    }

    /// <summary>
    /// Builds one toggle and one colour per entry in on, all sharing three sliders. The returned
    /// arrays use the same index as on.
    /// </summary>
    private static (UIColorRGBAtom editor, TrackedVariable<Color>[] colours, Toggle[] toggles, Slider[] sliders) AddAtomEditor(WidgetHost w, params bool[] on)
    {
        var sliders = new[] { w.AddSlider("R"), w.AddSlider("G"), w.AddSlider("B") };
        var colours = new TrackedVariable<Color>[on.Length];
        var toggles = new Toggle[on.Length];
        var pairs = new List<ColorToggleComponent>();
        for (var i = 0; i < on.Length; i++)
        {
            // Only red varies, as 0.1 * (i + 1): face0 has 0.1, face1 0.2 and face2 0.3. The red
            // slider alone therefore tells which face is being edited.
            colours[i] = new TrackedVariable<Color>("face" + i, new Color(0.1f * (i + 1), 0.5f, 0.9f, 1f));
            // Toggle and ColorToggleComponent go on the same object; the component is given only
            // its variable, so that shared object is what links the two.
            var o = w.Add("toggle" + i, new Vector2(40, 40));
            toggles[i] = o.AddComponent(new Toggle());
            toggles[i].SetIsOnWithoutNotify(on[i]);
            pairs.Add(o.AddComponent(new ColorToggleComponent { variable = colours[i] }));
        }
        var editor = w.Window.AddComponent(new UIColorRGBAtom { colorsList = pairs, R = sliders[0], G = sliders[1], B = sliders[2] });
        return (editor, colours, toggles, sliders);
    }

    [Fact]
    public void The_atom_editor_edits_the_colour_of_the_last_toggle_on_and_logs_its_choice()
    {
        using var w = new WidgetHost();
        var (editor, colours, _, sliders) = AddAtomEditor(w, true, false, true);
        w.Host.Load();

        // Toggles 0 and 2 are both on, and the later one wins.
        Assert.Same(colours[2], editor.colorToSet);
        Assert.Equal(0.3f, sliders[0].Value, 5);
        Assert.Equal(new[] { " colorsList : 3 ", " active variable name=face2", " set slider : RGBA(0.300, 0.500, 0.900, 1.000) " }, w.Log);

        // The drag must reach face2 only; face0 keeps its green of 0.5 although its toggle is on
        // as well.
        sliders[1].Value = 0.25f;
        Assert.Equal(new Color(0.3f, 0.25f, 0.9f, 1f), colours[2].Value);
        Assert.Equal(new Color(0.1f, 0.5f, 0.9f, 1f), colours[0].Value);
    }

    [Fact]
    public void Showing_keeps_a_translucent_colour_and_the_first_slider_move_makes_it_opaque()
    {
        using var w = new WidgetHost();
        var (_, colours, _, sliders) = AddAtomEditor(w, true);
        colours[0].SetSilently(new Color(0.2f, 0.4f, 0.6f, 0.5f));
        w.LoadClosed();
        w.Reopen(2);
        Assert.Equal(0.5f, colours[0].Value.a);

        // Blue already shows 0.6, so this assignment changes nothing and alpha stays 0.5. The move
        // to 0.7 is the first real change, and it writes the colour with alpha 1.
        sliders[2].Value = 0.6f;
        Assert.Equal(0.5f, colours[0].Value.a);
        sliders[2].Value = 0.7f;
        Assert.Equal(new Color(0.2f, 0.4f, 0.7f, 1f), colours[0].Value);
    }

    [Fact]
    public void Switching_the_second_toggle_on_and_asking_again_moves_the_sliders_to_its_colour()
    {
        using var w = new WidgetHost();
        var (editor, colours, toggles, sliders) = AddAtomEditor(w, true, false);
        w.Host.Load();
        // The toggles switch silently, so the explicit GetActiveColor call is what makes the
        // editor choose again.
        toggles[1].SetIsOnWithoutNotify(true);
        toggles[0].SetIsOnWithoutNotify(false);
        editor.GetActiveColor();
        Assert.Same(colours[1], editor.colorToSet);
        Assert.Equal(0.2f, sliders[0].Value, 5);
    }

    [Fact]
    public void Atom_reset_at_the_initial_value_moves_the_sliders_back_and_notifies_nothing()
    {
        using var w = new WidgetHost();
        var (editor, colours, _, sliders) = AddAtomEditor(w, true);
        var heard = 0;
        colours[0].Changed.Register(_ => heard++);
        w.Host.Load();
        // Only the slider is displaced; the variable still holds its initial value, so Reset has
        // no change to announce but must still bring the slider back to 0.1.
        sliders[0].SetValueWithoutNotify(0.9f);
        editor.Reset();
        Assert.Equal(0.1f, sliders[0].Value, 5);
        Assert.Equal(0, heard);
    }
}
