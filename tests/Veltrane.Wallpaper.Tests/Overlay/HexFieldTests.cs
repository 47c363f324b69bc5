/*
 * Types into the hex field of the two colour windows and checks what is applied, refused or put
 * back. A test opens a window from the settings panel, clicks its field, and sends text and keys
 * through Type, which steps the scene. The result is then read in several places that must agree:
 * the setting, the material, the store, the sliders, the field's text and the note below it. The
 * constructor leaves the settings panel open, which Open depends on.
 */
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Wallpaper.Tests.Overlay;

/// <summary>The hex field of the Colours and Background windows, clicked and typed into as a person would.</summary>
public sealed class HexFieldTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that a test can look at what was saved, beside what the scene shows.
    /// </summary>
    private readonly InMemoryPreferenceStore _store = new();
    private readonly OverlayDriver _d;

    public HexFieldTests()
    {
        _d = new OverlayDriver(_store);
        _d.Click("open settings");
    }

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Looked up by path on each call; both windows build their preview row with the same names, so
    /// one path serves both.
    /// </summary>
    private TextField Field(string window) => _d.Find(window + "/preview/hex").GetComponent<TextField>()!;

    private TextLabel Message(string window) => _d.Find(window + "/note/text").GetComponent<TextLabel>()!;

    private TextField Open(string window)
    {
        _d.Click($"{SettingsPanel.Name}/{window}");
        var field = Field(window);
        _d.Click(_d.At(field.SceneObject));
        // Typed text goes to the focused control, so a click that missed the field would make the
        // later checks meaningless.
        Assert.Same(field, _d.Events.Focused);
        return field;
    }

    /// <summary>One frame in which <paramref name="text"/> is typed, then the given keys go down.</summary>
    private void Type(string text, params Key[] keys)
    {
        var k = _d.Scene.Platform.Keyboard;
        k.BeginFrame();
        k.Type(text);
        foreach (var key in keys) k.Press(key);
        _d.Scene.Step();
        // The keys are released only after the step, so the scene sees them down for one frame;
        // the second step then runs with no new input and lets the effects settle.
        foreach (var key in keys) k.Release(key);
        k.BeginFrame();
        _d.Scene.Step();
    }

    // Opens Colours, types the entry and presses Enter; what the field showed before, and the note under it after.
    private (TextField field, string shownBefore, TextLabel note) Enter(string typed)
    {
        var field = Open(ColoursWindow.Name);
        var shownBefore = field.Text;
        // A click on the field selects its whole text, so typing replaces it and a single
        // Backspace empties it. An empty entry needs that Backspace, since typing nothing would
        // leave the old colour in place.
        if (typed.Length == 0) Type("", Key.Backspace, Key.Enter);
        else Type(typed, Key.Enter);
        return (field, shownBefore, Message(ColoursWindow.Name));
    }

    /// <summary>
    /// A null message means that no note is shown. Case, spaces around the entry and a missing # do
    /// not matter, and the field always ends up with # and six capitals.
    /// </summary>
    [Theory]
    [InlineData("#4CA3FF", "#4CA3FF", null)]
    [InlineData("4ca3ff", "#4CA3FF", null)]
    [InlineData(" #4CA3FF ", "#4CA3FF", null)]
    [InlineData("4CA3FF80", "#4CA3FF", "Alpha 80 not used: colours here are opaque")]
    public void Enter_applies_a_good_entry_to_the_face_the_store_and_the_sliders(string typed, string applied, string? message)
    {
        var s = _d.Scene;
        var (field, _, note) = Enter(typed);

        // Showing and hiding is done on the note's parent, so that object is asked and not the
        // label.
        Assert.Equal(message is not null, note.SceneObject.Parent!.ActiveSelf);
        if (message is not null) Assert.Equal(message, note.Text);
        // The bytes 4C, A3 and FF are 76, 163 and 255, each divided by 255. Alpha is 1 even for
        // the entry that ends in 80.
        var c = new Color(0x4C / 255f, 0xA3 / 255f, 1f, 1f);
        Assert.False(field.IsInvalid);
        Assert.Equal(applied, field.Text);
        Assert.Equal(c, s.A.frontColor.Value);
        Assert.Equal(c, s.Shape.GetColor(ShaderProperty.ColorFront));
        // The colour is stored as XML text, where the opaque alpha shows as its own element.
        Assert.True(_store.TryGetString("frontColorColor", out var xml) && xml.Contains("<a>1</a>", StringComparison.Ordinal), xml);
        // The sliders show the colour typed.
        Assert.Equal(c.g, _d.Find("Colours/green/slider").GetComponent<Slider>()!.Value, 5);
    }

    /// <summary>
    /// The digits are counted without the #, so #FFF has 3 and #4CA3FF4CA3F has 11.
    /// </summary>
    [Theory]
    [InlineData("#FFF", "6 or 8 digits, not 3")]
    [InlineData("12345", "6 or 8 digits, not 5")]
    [InlineData("GGGGGG", "\"G\" is not a hex digit (0–9, A–F)")]
    [InlineData("", "Type 6 or 8 hex digits, like 4CA3FF")]
    [InlineData("#4CA3FF4CA3F", "Too long: 6 or 8 digits, not 11")]
    public void Enter_refuses_a_bad_entry_keeping_the_colour_and_saying_why_and_Esc_puts_the_text_back(string typed, string message)
    {
        var s = _d.Scene;
        // Taken before typing, because a refused entry must leave exactly this colour.
        var before = s.A.frontColor.Value;
        var (field, shownBefore, note) = Enter(typed);

        Assert.True(note.SceneObject.Parent!.ActiveSelf);
        Assert.Equal(message, note.Text);
        Assert.True(field.IsInvalid);
        Assert.True(field.InvalidGraphic!.Enabled);
        Assert.Equal(OverlayTheme.Danger, note.Color);
        Assert.Equal(before, s.A.frontColor.Value);
        Assert.Contains(s.Log, l => l.StartsWith("HEX FACE COLOUR : refused", StringComparison.Ordinal));
        // Esc puts back the colour's own text; the next Esc closes the window as ever.
        Type("", Key.Escape);
        // The text returns to what the field showed on opening, which is the unchanged colour in
        // hex.
        Assert.Equal(shownBefore, field.Text);
        Assert.False(field.IsInvalid || note.SceneObject.Parent!.ActiveSelf);
        Assert.Equal(ColoursWindow.Name, _d.Overlay.Current);
        Type("", Key.Escape);
        Assert.Equal(SettingsPanel.Name, _d.Overlay.Current);
    }

    [Fact]
    public void Leaving_the_field_applies_a_good_entry_and_puts_back_a_bad_one()
    {
        var s = _d.Scene;
        var field = Open(ColoursWindow.Name);
        // Tab moves the focus on without Enter, so leaving the field is what applies the entry.
        Type("102030", Key.Tab);
        Assert.NotSame(field, _d.Events.Focused);
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f, 1f), s.A.frontColor.Value);

        _d.Click(_d.At(field.SceneObject));
        Type("nope");
        // The click both leaves the field, which drops the bad entry, and sets red to 0 at the
        // slider's left end.
        _d.Click(_d.At(_d.Find("Colours/red/slider"), 0f));
        // The Replace turns #102030 into #002030: green and blue come from the last good entry and
        // red from the slider.
        Assert.Equal("#102030".Replace("10", "00", StringComparison.Ordinal), field.Text);
        Assert.False(field.IsInvalid);
    }

    [Fact]
    public void The_letters_typed_are_the_fields_and_do_not_reach_the_scenes_keys()
    {
        var s = _d.Scene;
        Open(ColoursWindow.Name);
        var particles = s.A.particles.Value;
        var palette = s.A.frontColor.Value;

        // Each letter arrives as text and as a key press in the same frame, as on a real keyboard,
        // so a scene that still listened for K would switch the particles.
        Type("kprb", Key.K, Key.P, Key.R, Key.B);

        Assert.Equal(particles, s.A.particles.Value);
        Assert.Equal(palette, s.A.frontColor.Value);
        // Without Enter the entry is neither judged nor applied and stays as typed.
        Assert.Equal("kprb", Field(ColoursWindow.Name).Text);
    }

    [Fact]
    public void The_background_takes_a_typed_colour_repaints_and_keeps_it()
    {
        var s = _d.Scene;
        var field = Open(BackgroundWindow.Name);
        Type("#203040cc", Key.Enter);
        // The note is built with the same AlphaNote helper, so this checks which alpha was read
        // (CC from the lower-case cc) and not the wording.
        Assert.Equal(HexEntry.AlphaNote(0xCC), Message(BackgroundWindow.Name).Text);

        var c = new Color(0x20 / 255f, 0x30 / 255f, 0x40 / 255f, 1f);
        Assert.Equal(c, s.A.backgroundColor.Value);
        Assert.Equal(c, s.Background.GetColor(ShaderProperty.BackgroundColor));
        Assert.Equal("#203040", field.Text);
        Assert.Contains("HEX BACKGROUND : #203040", s.Log);

        // A slider moved afterwards shows in the field at once, and the note about the typed alpha goes.
        var red = _d.Find("Background/red/slider");
        // The drag ends beyond the slider's end, where the value is held at 1, so red becomes FF
        // while 30 and 40 stay.
        _d.Drag(_d.At(red, 0.5f), _d.At(red, 1.2f));
        Assert.Equal("#FF3040", field.Text);
        Assert.False(Message(BackgroundWindow.Name).SceneObject.Parent!.ActiveSelf);
    }
}
