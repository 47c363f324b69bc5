/*
 * Opens the settings panel and each of the overlay's windows at ten screen sizes and judges them
 * by the rectangles the last layout gave them, in canvas units. The first test compares each
 * window, its body and the graphics drawn in it, then expects the scroll bar exactly where
 * something overflows. The second walks the keyboard focus down the Shape window until it reaches
 * a row that started out of view. Both must step and settle the scene before reading a rectangle,
 * as a window still sliding in would report a passing position.
 */
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

/// <summary>Every window and the panel fit the program's window at every size: what does not fit scrolls, with its bar shown.</summary>
public sealed class OverlayFitTests
{
    /// <summary>
    /// Tolerance in canvas units on each side, so that rounding in the layout does not count as a
    /// cut.
    /// </summary>
    private const float Slack = 0.5f;

    public static TheoryData<int, int> Sizes() => new()
    {
        { 480, 640 }, { 640, 480 }, { 540, 1170 }, { 720, 1280 }, { 1280, 720 }, { 1080, 1920 },
        { 1920, 1080 }, { 2560, 1080 }, { 2160, 3840 }, { 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_window_is_cut_without_a_scroll_bar_and_its_bar_reaches_both_ends_of_its_content(int width, int height)
    {
        using var d = new OverlayDriver(width: width, height: height);
        // The names come from the overlay itself, so a window added there is tested with no change
        // here. The check for Shape below catches a list that lost its windows.
        var names = new[] { SettingsPanel.Name }.Concat(d.Overlay.Windows.Keys).ToList();
        Assert.Contains(ShapeWindow.Name, names);
        var canvas = new RectF(0, 0, d.Canvas.Size.X, d.Canvas.Size.Y);
        foreach (var name in names)
        {
            Assert.True(d.Overlay.Open(name), name);
            d.Scene.Step(2);
            // Rectangles read during the slide into place would fail the canvas check for no good
            // reason.
            d.Settle();
            var at = $"{name} at {width} × {height}";
            // Single throws when two windows are active, so this also checks that opening a window
            // closed the one before it.
            var root = d.Overlay.container.Children.Single(c => c.ActiveSelf);
            Assert.Equal(name, root.Name);
            var body = root.Children.First(c => c.Name == "body");
            var view = Rect(body);
            Assert.True(Inside(Rect(root), canvas), $"{at}: the window {Rect(root)} leaves the canvas {canvas}");
            Assert.True(Inside(view, Rect(root)), $"{at}: the body {view} leaves the window");

            var scroll = body.GetComponent<ScrollView>()!;
            var bar = body.Find("scroll bar")!.GetComponent<ScrollBar>()!;
            var content = scroll.Content.SceneObject;
            var cut = DrawnUnder(d, content).Where(r => !Inside(r, view)).ToList();
            // Sideways nothing scrolls: whatever is cut there is lost.
            Assert.True(cut.All(r => r.X >= view.X - Slack && r.X + r.Width <= view.X + view.Width + Slack), $"{at}: content cut at the side");
            // Either sign is enough: a drawn graphic that crosses the view, or content taller than
            // it by more than the slack. In a view 600 high, content of 600.4 still fits, while
            // 600.6 overflows and needs the bar.
            var overflows = cut.Count > 0 || scroll.ContentHeight > view.Height + Slack;
            Assert.True(overflows == bar.IsShown, $"{at}: {cut.Count} graphics cut, content {scroll.ContentHeight:0.#} in a view of {view.Height:0.#}, bar shown {bar.IsShown}");
            // A bar that reports itself shown could still be undrawn or lie outside the view, so
            // the thumb is looked up among the graphics the canvas drew.
            var thumbDrawn = d.Canvas.Drawn.Any(h => h.Graphic == bar.Thumb && Inside(h.Rect, view));
            Assert.True(overflows == thumbDrawn, $"{at}: the thumb is drawn in the view: {thumbDrawn}");
            // Where everything fits there is nothing to scroll, so the checks of the thumb and the
            // keys do not apply.
            if (!overflows) continue;
            Assert.True(bar.Thumb.RectTransform!.Rect.Height < Rect(bar.SceneObject).Height, $"{at}: the thumb fills its whole track");

            // End shows the last row whole, Home the first.
            d.Press(Key.End);
            d.Scene.Step();
            // Hidden rows are left out, as a hidden first or last child would be the wrong row to
            // look for.
            var rows = content.Children.Where(c => c.ActiveSelf).ToList();
            Assert.True(Inside(Rect(rows[^1]), view), $"{at}: after End the last row {Rect(rows[^1])} is not in the view {view}");
            // Top plus length is the thumb's lower end; at the end of the content it must meet the
            // end of the track, to one decimal.
            Assert.Equal(Rect(bar.SceneObject).Height, bar.ThumbSpan.top + bar.ThumbSpan.length, 1);
            d.Press(Key.Home);
            d.Scene.Step();
            Assert.True(Inside(Rect(rows[0]), view), $"{at}: after Home the first row is not in the view");
            Assert.Equal(0f, bar.ThumbSpan.top, 1);
        }
    }

    [Fact]
    public void Tab_through_the_Shape_window_in_a_sheet_at_540_by_1170_brings_Fresnel_mix_whole_into_view()
    {
        using var d = new OverlayDriver(width: 540, height: 1170);
        d.Overlay.Open(ShapeWindow.Name);
        d.Scene.Step(2);
        d.Settle();
        var window = d.Overlay.Windows[ShapeWindow.Name];
        var view = Rect(window.Find("body")!);
        var row = window.Find("fresnel mix")!;
        var slider = row.Find("slider")!.GetComponent<Slider>()!;
        // Without this the test would pass at a size where the row needs no scrolling, and prove
        // nothing.
        Assert.False(Inside(Rect(row), view), "Fresnel mix was in view before any scrolling: the window does not overflow here");

        // The limit of 40 ends the loop when focus never arrives; the assertion after it then
        // reports the failure.
        for (var i = 0; i < 40 && d.Events.Focused != slider; i++) d.Press(Key.Tab);
        d.Scene.Step();
        Assert.Same(slider, d.Events.Focused);
        Assert.True(Inside(Rect(row), view), $"the focused row {Rect(row)} is not whole in the view {view}");
        // Not only laid out in view: the pointer reaches it through the body's mask.
        Assert.Same(slider.SceneObject, d.Canvas.HitTest(Centre(Rect(slider.SceneObject)))?.SceneObject);
    }

    /// <summary>
    /// An image with no texture and no opacity is left out: nobody sees it, so its being cut does
    /// not matter.
    /// </summary>
    private static IEnumerable<RectF> DrawnUnder(OverlayDriver d, SceneObject content) =>
        d.Canvas.Drawn.Where(h => Within(h.Graphic.SceneObject, content) && h.Graphic is not Image { Color.a: <= 0f, Texture: null }).Select(h => h.Rect);

    private static System.Numerics.Vector2 Centre(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private static RectF Rect(SceneObject o) => o.GetComponent<RectTransform>()!.Rect;

    /// <summary>
    /// With the slack of 0.5, a left edge at 9.6 is still inside an outer edge at 10, and one at
    /// 9.4 is not.
    /// </summary>
    private static bool Inside(RectF r, RectF outer) =>
        r.X >= outer.X - Slack && r.Y >= outer.Y - Slack && r.X + r.Width <= outer.X + outer.Width + Slack && r.Y + r.Height <= outer.Y + outer.Height + Slack;

    /// <summary>
    /// The climb starts at the parent, so an object does not count as within itself.
    /// </summary>
    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var x = o.Parent; x is not null; x = x.Parent)
            if (x == ancestor) return true;
        return false;
    }
}
