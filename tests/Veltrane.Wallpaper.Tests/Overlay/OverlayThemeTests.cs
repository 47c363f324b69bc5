using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

public class OverlayThemeTests
{
    [Fact]
    public void The_panels_fill_is_opaque_enough_for_the_renderer_to_treat_it_as_a_veil() =>
        Assert.True(OverlayTheme.Panel.a >= Canvas.VeilOpacity, $"the panel's alpha {OverlayTheme.Panel.a} is under {Canvas.VeilOpacity}");

    // The surfaces that carry text and the ink the kit writes on each. The rendered pictures show
    // them at rest; hovered and pressed they are only seen under the pointer, so they are worked out.
    private static readonly Dictionary<string, (ControlTint tint, Color ink)> Surfaces = new()
    {
        ["main action"] = (OverlayTheme.AccentTint, OverlayTheme.OnAccent),
        ["destructive action"] = (OverlayTheme.DangerTint, OverlayTheme.Danger),
        ["plain button"] = (OverlayTheme.ControlTint, OverlayTheme.Text),
        ["drop-down chevron"] = (OverlayTheme.ControlTint, OverlayTheme.TextMuted),
        ["navigation detail"] = (OverlayTheme.NavigationTint, OverlayTheme.TextMuted),
        ["switch row"] = (OverlayTheme.RowTint, OverlayTheme.Text),
        ["face caption"] = (OverlayTheme.RowTint, OverlayTheme.TextMuted),
    };

    public static TheoryData<string> SurfaceNames => new(Surfaces.Keys);

    [Theory]
    [MemberData(nameof(SurfaceNames))]
    public void Hovered_and_pressed_a_controls_text_still_stands_out_over_the_panel_on_a_white_scene(string surface)
    {
        var (tint, ink) = Surfaces[surface];
        // The panel lets a tenth of the scene through; white behind it is the lightest it gets.
        var panel = Over(OverlayTheme.Panel, Color.White);
        foreach (var state in new[] { SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed })
        {
            var ratio = Color.Contrast(ink, Over(tint.For(state), panel));
            Assert.True(ratio >= 4.5, $"{surface} {state}: {ratio:0.00}:1");
        }
    }

    private static Color Over(Color top, Color under) => new(
        top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a), 1f);
}
