/*
 * Checks where rectangles, layout groups, batched vertices and text end up once a canvas has run a
 * frame. Each test builds its elements on a UiFixture, calls Start to lay out and draw, and then
 * reads either the computed rectangles in canvas units or the vertices of the canvas batch. Vertex
 * positions are in canvas units too, so the pixel checks multiply them by the canvas scale first.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Tests.Interface;

public sealed class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 540 and height / 960, and the canvas size is the screen
    /// divided by it. For 1920 × 1080 that is min(3.556, 1.125) = 1.125, giving 1706.667 × 960
    /// units.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 540f, 960f)]
    [InlineData(540, 1170, 1f, 540f, 1170f)]
    [InlineData(1920, 1080, 1.125f, 1706.667f, 960f)]
    [InlineData(3840, 2160, 2.25f, 1706.667f, 960f)]
    public void The_canvas_scale_keeps_the_whole_reference_size_on_screen(int w, int h, float scale, float unitsW, float unitsH)
    {
        using var ui = new UiFixture(w, h);
        ui.Start();
        Assert.Equal(scale, ui.Canvas.Scale, 4);
        Assert.Equal(unitsW, ui.Canvas.Size.X, 2);
        Assert.Equal(unitsH, ui.Canvas.Size.Y, 2);
    }

    [Fact]
    public void Anchors_pivot_and_size_place_a_rectangle_and_a_vertical_group_stacks_from_the_top()
    {
        using var ui = new UiFixture();
        var panel = ui.Root.AddChild("panel");
        // Centred, 400 wide, 300 above the pivot at the bottom edge.
        var rt = panel.AddComponent(new RectTransform().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(400, 300), new Vector2(0, 20)));
        var group = panel.AddComponent(new LayoutGroup { Spacing = 8, FitHeight = false }.Padding(16));
        var rows = new[] { 40f, 60f }.Select((h, i) =>
        {
            var row = panel.AddChild("row" + i);
            // The width is left at 0 because the group sets it: 400 less 16 of padding on each
            // side is 368.
            return row.AddComponent(new RectTransform { SizeDelta = new Vector2(0, h) });
        }).ToArray();
        ui.Start();

        // The anchor is at x = 270 and the pivot in the middle of 400, so the left edge is 270 -
        // 200 = 70. The height stays 300 although the rows need only 140, since FitHeight is off.
        Assert.Equal(new RectF(70, 20, 400, 300), rt.Rect);
        Assert.Equal(new RectF(86, 320 - 16 - 40, 368, 40), rows[0].Rect);
        Assert.Equal(new RectF(86, 320 - 16 - 40 - 8 - 60, 368, 60), rows[1].Rect);
        Assert.Equal(16 + 40 + 8 + 60 + 16, group.ContentHeight());
    }

    // Pivots in the middle as well as at the corner: with an odd number of pixels across, a middle
    // pivot sits on a half pixel, and the geometry built around it must still reach whole ones.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Batched_geometry_lands_on_whole_pixels_whatever_the_pivot_and_shares_one_draw_per_texture_and_clip(float pivot)
    {
        using var ui = new UiFixture(1920, 1080);
        var pivots = new Vector2(pivot, pivot);
        // Positions and sizes are fractional on purpose: 10.3 units at scale 1.125 is 11.5875
        // pixels, so an edge left unsnapped would fail the check below.
        for (var i = 0; i < 5; i++)
            UiFixture.Box(ui.Root, "b" + i, 10.3f + i * 50, 10.3f, 40.2f + i, 40.2f + i).AddComponent(new Image()).RectTransform!.Pivot = pivots;
        var masked = UiFixture.Box(ui.Root, "m", 400, 0, 100, 100);
        masked.AddComponent(new Mask());
        UiFixture.Box(masked, "in", 0, 0, 50, 50).AddComponent(new Image());
        ui.Start();

        var batch = ui.Canvas.Batch;
        // The five free images share one command, and the masked one needs its own because its
        // clip differs.
        Assert.Equal(2, batch.CommandCount);
        for (var i = 0; i < batch.VertexCount; i++)
        {
            var px = batch.Vertices[i].Position * ui.Canvas.Scale;
            Assert.Equal(MathF.Round(px.X), px.X, 3);
            Assert.Equal(MathF.Round(px.Y), px.Y, 3);
        }
    }

    [Fact]
    public void Left_aligned_labels_of_any_width_start_their_text_at_their_left_edge()
    {
        using var ui = new UiFixture(1920, 1080);
        // At 1.125 pixels a unit these are 225 and 226 pixels wide: one centre on a half pixel, one on a whole.
        var labels = new[] { 200f, 200.9f }.Select((w, i) =>
        {
            var o = ui.Root.AddChild("l" + i);
            // The centre is placed at 40 + w / 2, which puts both left edges at 40 units, or 45
            // pixels, whatever the width.
            o.AddComponent(new RectTransform().Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(w, 30), new Vector2(40 + w / 2, 100 + i * 50)));
            return o.AddComponent(new TextLabel { Text = "Gyroscope", FontSize = 17, Alignment = TextAnchor.MiddleLeft });
        }).ToArray();
        ui.Start();

        // The batch holds the labels' glyphs one after the other.
        var batch = ui.Canvas.Batch;
        var first = labels[0].Mesh.VertexCount;
        // Proves that the batch holds nothing but the two labels, so splitting it at the first
        // label's vertex count is valid.
        Assert.Equal(first + labels[1].Mesh.VertexCount, batch.VertexCount);
        float Left(int from, int to)
        {
            var min = float.MaxValue;
            for (var i = from; i < to; i++) min = MathF.Min(min, batch.Vertices[i].Position.X * ui.Canvas.Scale);
            return min;
        }
        Assert.Equal(Left(0, first), Left(first, batch.VertexCount), 3);
        Assert.Equal(45f, Left(0, first), 3);
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_within_its_width()
    {
        using var ui = new UiFixture();
        // The basic font advances 0.55 × 20 = 11 units a character: 13 fit in 150, so "Random theme" / "colours".
        var label = UiFixture.Box(ui.Root, "t", 0, 0, 150, 200).AddComponent(new TextLabel { Text = "Random theme colours", FontSize = 20, Wrap = true });
        // Without Wrap the 20 characters take 220 units, past the 150 wide box, and still stay on
        // one line.
        var single = UiFixture.Box(ui.Root, "s", 0, 300, 150, 200).AddComponent(new TextLabel { Text = "Random theme colours", FontSize = 20 });
        ui.Start();
        Assert.Equal(2, label.LineCount);
        Assert.Equal(1, single.LineCount);
    }
}
