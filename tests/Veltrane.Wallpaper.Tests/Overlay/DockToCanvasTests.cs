/*
 * Checks where DockToCanvas places an overlay window and how the camera frames the shape in the
 * part of the screen left free. A window opened through the overlay changes the region AppManager
 * frames, and over the next frames the camera's lens shift, and if needed its distance, glides to
 * match. The tests therefore compare values a few frames after opening, while the glide runs, and
 * again once it has ended.
 */
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

public sealed class DockToCanvasTests
{
    /// <summary>
    /// The settings panel is held in its own property and not in the Windows table, so it is looked
    /// up separately.
    /// </summary>
    private static DockToCanvas Dock(OverlayDriver d, string window) =>
        (window == SettingsPanel.Name ? d.Overlay.panel! : d.Overlay.Windows[window]).GetComponent<DockToCanvas>()!;

    [Fact]
    public void The_framing_glides_to_the_middle_of_the_part_beside_the_window_and_back_when_it_closes()
    {
        using var d = new OverlayDriver(width: 1920, height: 1080);
        var camera = d.Scene.W.Camera;
        // The distance before any window opens is the measure for the later checks that the camera
        // did or did not step back.
        var distance = camera.Transform.LocalPosition.Z;
        Assert.Equal(Vector2.Zero, camera.LensShift);

        d.Overlay.OpenPanel();
        d.Scene.Step(3);
        var part = d.Scene.W.AppManager.FramingTarget;
        // Docked to the right edge: the shape's part is what lies left of it.
        Assert.Equal(new ScreenRegion(0f, 0f, part.Right, 1f), part);
        // The window takes at least a fifth of the width and at most DockShare of it.
        Assert.InRange(part.Right, 1f - DockToCanvas.DockShare, 0.8f);
        var target = AppManager.LensShiftFor(part);
        // Under way, not there at once.
        Assert.InRange(camera.LensShift.X, target.X + 0.01f, -0.01f);

        d.Scene.Step(30);
        Assert.Equal(target.X, camera.LensShift.X, 4);
        Assert.Equal(0f, camera.LensShift.Y, 4);
        // The part is narrower but still wide, so the shape keeps its size: the camera stands where it stood.
        Assert.Equal(distance, camera.Transform.LocalPosition.Z, 3);
        Assert.Equal(0.8f, d.Scene.Platform.Pipeline.RenderScale);

        d.Overlay.CloseAll();
        d.Scene.Step(3);
        Assert.InRange(camera.LensShift.X, target.X + 0.01f, -0.01f);
        d.Scene.Step(30);
        // Compared without tolerance: the glide has to end on zero itself, not merely near it.
        Assert.Equal(Vector2.Zero, camera.LensShift);
        Assert.Equal(distance, camera.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void On_a_tall_screen_the_sheet_takes_at_most_half_and_the_shape_is_framed_smaller_above_it()
    {
        using var d = new OverlayDriver();
        var camera = d.Scene.W.Camera;
        var distance = camera.Transform.LocalPosition.Z;
        d.Overlay.Open(ShapeWindow.Name);
        d.Scene.Step(40);
        var dock = Dock(d, ShapeWindow.Name);
        Assert.False(dock.Docked);
        var rect = dock.GetComponent<RectTransform>()!.Rect;
        var canvas = d.Canvas.Size;
        Assert.Equal(canvas.X, rect.Width, 3);
        // On the bottom edge, at most half the height.
        Assert.Equal(0f, rect.Y, 3);
        Assert.Equal(canvas.Y * DockToCanvas.SheetShare, rect.Y + rect.Height, 3);
        Assert.Equal(new ScreenRegion(0f, DockToCanvas.SheetShare, 1f, 1f), d.Scene.W.AppManager.FramedRegion);
        // A part from 0.5 to 1 has its middle at 0.75 of the height, which is 0.5 on a scale from
        // -1 at the bottom to 1 at the top.
        Assert.Equal(0.5f, camera.LensShift.Y, 4);
        // Half the height to fill: the camera steps back.
        Assert.True(camera.Transform.LocalPosition.Z < distance - 0.5f, $"{camera.Transform.LocalPosition.Z} against {distance}");
    }

    [Fact]
    public void A_window_that_follows_another_takes_its_place_at_once_and_a_turn_of_the_screen_moves_it()
    {
        using var d = new OverlayDriver(width: 1920, height: 1080);
        d.Overlay.OpenPanel();
        d.Scene.Step(30);
        d.Overlay.Open(ColoursWindow.Name);
        // A single frame is enough here, because a window that replaces another must not slide in
        // again.
        d.Scene.Step();
        var colours = Dock(d, ColoursWindow.Name);
        Assert.True(colours.Settled);
        var rect = colours.GetComponent<RectTransform>()!.Rect;
        Assert.Equal(d.Canvas.Size.X, rect.X + rect.Width, 3);
        // The framing stays where the panel left it.
        Assert.Equal(AppManager.LensShiftFor(colours.Leaves).X, d.Scene.W.Camera.LensShift.X, 4);

        // Swapping the sides while the window is open has to turn the docked window into a bottom
        // sheet without reopening it.
        d.Scene.Resize(1080, 1920);
        d.Scene.Step(40);
        Assert.False(colours.Docked);
        // The lower edge is given as a range because the sheet's height depends on its content, up
        // to half the screen.
        Assert.True(d.Scene.W.AppManager.FramedRegion is { Left: 0f, Right: 1f, Top: 1f, Bottom: > 0.2f and <= 0.5f }, $"{d.Scene.W.AppManager.FramedRegion}");
    }
}
