using System.Numerics;
using Veltrane.Engine.Interface;

namespace Veltrane.Engine.Tests.Interface;

/// <summary>A window whose framebuffer has more pixels than the window has screen pixels (HiDPI).</summary>
public sealed class PixelDensityTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_canvas_keeps_its_units_draws_in_framebuffer_pixels_and_hits_at_the_pointers_screen_place(float density)
    {
        using var ui = new UiFixture(960, 540);
        ui.Host.Platform.Screen.PixelDensity = density;
        var button = UiFixture.Box(ui.Root, "button", 100.3f, 200.3f, 121.1f, 41.1f);
        button.AddComponent(new Image());
        var view = UiFixture.Box(ui.Root, "view", 400, 100, 200, 150);
        view.AddComponent(new Mask());
        UiFixture.Box(view, "item", 0, -50, 200, 250).AddComponent(new Image());
        ui.Start();

        // The same units as at 1: 960 × 540 shows 960 units across at 0.5625 screen pixels a unit.
        Assert.Equal(0.5625f * density, ui.Canvas.Scale, 4);
        Assert.Equal(new Vector2(960f / 0.5625f, 960f), ui.Canvas.Size);
        var batch = ui.Canvas.Batch;
        for (var i = 0; i < batch.VertexCount; i++)
        {
            var px = batch.Vertices[i].Position * ui.Canvas.Scale;
            Assert.Equal(MathF.Round(px.X), px.X, 3);
            Assert.Equal(MathF.Round(px.Y), px.Y, 3);
        }

        // A pointer in screen pixels over the button's middle hits it, and beside it does not.
        var middle = ui.Canvas.CanvasToScreen(new Vector2(160, 220));
        Assert.Equal(new Vector2(160 * 0.5625f, 540 - 220 * 0.5625f), middle);
        Assert.Equal("button", ui.Canvas.HitTest(ui.Canvas.ScreenToCanvas(middle))?.Name);
        Assert.Null(ui.Canvas.HitTest(ui.Canvas.ScreenToCanvas(middle + new Vector2(40, 0))));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_density_that_is_no_size_counts_as_one(float density)
    {
        using var ui = new UiFixture(960, 540);
        ui.Host.Platform.Screen.PixelDensity = density;
        Assert.Equal(1f, ui.Host.Platform.Screen.PixelDensity);
    }
}
