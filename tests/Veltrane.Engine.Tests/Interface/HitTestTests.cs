/*
 * Lays small trees of boxes, images, masks and labels on a headless canvas and checks which object
 * a point or a click lands on. Each test builds its tree first and then calls Start, which loads
 * the scene and runs one frame, so that there is a drawn state to query. HitTest is asked directly
 * for the first two cases, while the click case feeds pointer events through the event system.
 */
using System.Numerics;
using Veltrane.Engine.Interface;

namespace Veltrane.Engine.Tests.Interface;

public sealed class HitTestTests
{
    [Theory]
    // Inside the list's mask the item on top wins; below the mask the clipped item is not there, the panel is.
    [InlineData(150, 250, "item")]
    [InlineData(150, 120, "panel")]
    [InlineData(400, 250, "panel")]
    [InlineData(10, 10, null)]
    public void The_topmost_graphic_under_the_pointer_is_hit_inside_every_mask(float x, float y, string? expected)
    {
        // In canvas units the panel covers x 100 to 500 and y 100 to 400, the view y 200 to 400
        // and the item y 100 to 350, so only 200 to 350 of the item shows.
        using var ui = new UiFixture();
        var panel = UiFixture.Box(ui.Root, "panel", 100, 100, 400, 300);
        panel.AddComponent(new Image());
        var view = UiFixture.Box(panel, "view", 0, 100, 200, 200);
        view.AddComponent(new Mask());
        // Hangs 100 below the viewport: that part is clipped.
        var item = UiFixture.Box(view, "item", 0, -100, 200, 250);
        item.AddComponent(new Image());
        var label = UiFixture.Box(item, "label", 0, 0, 200, 250);
        label.AddComponent(new TextLabel { Text = "passes the pointer on" });
        ui.Start();

        Assert.Equal(expected, ui.Canvas.HitTest(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void A_mask_switched_off_lets_the_clipped_part_be_hit_and_drawn_unclipped()
    {
        using var ui = new UiFixture();
        var view = UiFixture.Box(ui.Root, "view", 0, 100, 200, 200);
        var mask = view.AddComponent(new Mask());
        UiFixture.Box(view, "item", 0, -100, 200, 250).AddComponent(new Image());
        ui.Start();
        Assert.Null(ui.Canvas.HitTest(new Vector2(50, 50)));
        Assert.True(ui.Canvas.Batch.Commands[0].HasClip);

        mask.Enabled = false;
        // The frame rebuilds the batch, whose first command then carries no clip.
        ui.Host.Step();
        Assert.Equal("item", ui.Canvas.HitTest(new Vector2(50, 50))?.Name);
        Assert.False(ui.Canvas.Batch.Commands[0].HasClip);
    }

    [Fact]
    public void A_click_reaches_the_button_owning_the_graphic_and_a_drag_off_it_does_not_click()
    {
        using var ui = new UiFixture();
        var o = UiFixture.Box(ui.Root, "button", 100, 100, 200, 60);
        var image = o.AddComponent(new Image());
        var button = o.AddComponent(new Button { TargetGraphic = image });
        var clicks = 0;
        button.OnClickEvent.AddPersistentListener(_ => clicks++);
        ui.Start();

        ui.Click(150, 120);
        // Pressed on the button but released at (400, 500), so the count stays at the one click
        // before it.
        ui.Frame((PointerEventKind.Down, 150, 120), (PointerEventKind.Move, 400, 500), (PointerEventKind.Up, 400, 500));

        Assert.Equal(1, clicks);
        ui.Frame();
        Assert.False(ui.Events.PointerCaptured);
    }
}
