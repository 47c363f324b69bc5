using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

public class OverlayThemeTests
{
    [Fact]
    public void The_panels_fill_is_opaque_enough_for_the_renderer_to_treat_it_as_a_veil() =>
        Assert.True(OverlayTheme.Panel.a >= Canvas.VeilOpacity, $"the panel's alpha {OverlayTheme.Panel.a} is under {Canvas.VeilOpacity}");
}
