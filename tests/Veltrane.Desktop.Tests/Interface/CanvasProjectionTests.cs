using System.Numerics;
using Veltrane.Desktop.Interface;
using Veltrane.Engine.Interface;

namespace Veltrane.Desktop.Tests.Interface;

/// <summary>Where the canvas's geometry and clip rectangles land in the framebuffer, with no window needed.</summary>
public sealed class CanvasProjectionTests
{
    // 960 × 540 screen pixels: the canvas scale is 0.5625 screen pixels a unit, times the framebuffer's density.
    private const float ScreenScale = 0.5625f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_mask_clips_the_same_part_of_the_window_in_framebuffer_pixels_at_any_density(int density)
    {
        var clip = new RectF(400, 100, 200, 150);
        var box = CanvasDrawer.Scissor(clip, ScreenScale * density);
        // At 1, what the renderer always set: each value rounded (halves to even) from units times the scale.
        var atOne = (x: 225, y: 56, width: 112, height: 84);
        if (density == 1) Assert.Equal(atOne, box);
        else Assert.Equal((450, 112, 225, 169), box);
        // Either way it covers the same share of the window, within a pixel of rounding.
        Assert.InRange(box.x / (960f * density), (atOne.x - 0.5f) / 960f, (atOne.x + 0.5f) / 960f);
        Assert.InRange(box.width / (960f * density), (atOne.width - 1f) / 960f, (atOne.width + 1f) / 960f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_canvas_point_lands_on_the_same_place_of_the_window_at_any_density(int density)
    {
        var projection = CanvasDrawer.Projection(ScreenScale * density, 960 * density, 540 * density);
        // raylib's rows carry the translation in the fourth column: the point goes on the right.
        var clipSpace = Vector4.Transform(new Vector4(853.333f, 480f, 0, 1), Matrix4x4.Transpose(projection));
        Assert.Equal(0f, clipSpace.X, 3);
        Assert.Equal(0f, clipSpace.Y, 3);
        var corner = Vector4.Transform(new Vector4(960f / ScreenScale, 540f / ScreenScale, 0, 1), Matrix4x4.Transpose(projection));
        Assert.Equal(1f, corner.X, 3);
        Assert.Equal(1f, corner.Y, 3);
    }

    [Theory]
    // Fractional edges widen outward to whole pixels.
    [InlineData(10.2f, 5.5f, 100.5f, 50.25f, 2f, 1920, 1080, 20, 11, 201, 101)]
    // Whole-pixel edges stay where they are.
    [InlineData(10f, 5f, 100f, 50f, 1f, 1920, 1080, 10, 5, 100, 50)]
    // Geometry hanging off the window is cut at its edges.
    [InlineData(-40.3f, -25.7f, 2000f, 1200.2f, 1f, 1920, 1080, 0, 0, 1920, 1080)]
    public void The_layer_rectangle_covers_every_pixel_the_batch_touches_and_stays_inside_the_framebuffer(
        float minX, float minY, float maxX, float maxY, float scale, int width, int height, int x0, int y0, int x1, int y1)
    {
        var rect = CanvasLayer.Rect(minX, minY, maxX, maxY, scale, width, height);
        Assert.Equal((x0, y0, x1, y1), rect);
        Assert.True(rect.x0 <= Math.Max(0, minX * scale) && rect.y0 <= Math.Max(0, minY * scale));
        Assert.True(rect.x1 >= Math.Min(width, maxX * scale) && rect.y1 >= Math.Min(height, maxY * scale));
    }
}
