/*
 * Drives a scroll view and its bar through pointer and key events and checks the offset, the
 * thumb's rectangle and what a press hits. Each test builds a View with a chosen number of rows,
 * which starts the canvas and steps it once so that the bar has met the laid-out content. Offsets
 * count down from the content's top while canvas y counts up, so scrolling on lowers the thumb.
 * Input changes the offset, and a further step brings the rectangles up to date before they are
 * read.
 */
using System.Numerics;
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Interface;

/// <summary>A 300 × 400 view at (100, 100) over rows 50 high, with a 16-wide bar at its right whose track is the view's height.</summary>
public sealed class ScrollBarTests
{
    /// <summary>
    /// BarX is 100 + 300 - 8 = 392, the middle of the 16-wide bar.
    /// </summary>
    private const float X = 100, Y = 100, W = 300, H = 400, Row = 50, BarX = X + W - 8;

    private sealed class View : IDisposable
    {
        public View(int rows)
        {
            var viewport = UiFixture.Box(Ui.Root, "view", X, Y, W, H);
            viewport.AddComponent(new Mask());
            viewport.AddComponent(new Image());
            var content = viewport.AddChild("content");
            var contentRect = content.AddComponent(new RectTransform { SizeDelta = Vector2.Zero });
            Content = content.AddComponent(new LayoutGroup { FitHeight = true });
            Scroll = viewport.AddComponent(new ScrollView { Content = contentRect, WheelStep = Row });
            Scroll.ScrollTo(0);
            for (var i = 0; i < rows; i++) AddRow(i);
            var bar = viewport.AddChild("bar");
            bar.AddComponent(new RectTransform()).Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(16, 0));
            // Place set both anchors to the lower right corner. Raising the upper one to the top
            // right makes the bar span the view's height, with 0 added by its size.
            bar.GetComponent<RectTransform>()!.AnchorMax = Vector2.One;
            bar.AddComponent(new Image());
            var thumb = bar.AddChild("thumb");
            // Hung from the top centre with no height of its own; the ScrollBar gives it its
            // length and moves it down.
            thumb.AddComponent(new RectTransform()).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(6, 0));
            Bar = bar.AddComponent(new ScrollBar { Scroll = Scroll, Thumb = thumb.AddComponent(new Image()) });
            Ui.Start();
            Ui.Host.Step();
        }

        /// <summary>
        /// The initialiser runs before the constructor's body, which already builds on it.
        /// </summary>
        public UiFixture Ui { get; } = new();

        public ScrollView Scroll { get; }

        public ScrollBar Bar { get; }

        public LayoutGroup Content { get; }

        public SceneObject AddRow(int i)
        {
            var row = Content.SceneObject.AddChild("row " + i);
            row.AddComponent(new RectTransform { SizeDelta = new Vector2(0, Row) });
            // The inner AddComponent runs first, so the image is on the row before the button that
            // targets it.
            row.AddComponent(new Button { TargetGraphic = row.AddComponent(new Image()) });
            return row;
        }

        /// <summary>
        /// The rectangle of the last layout: after a scroll, step the host before reading it. Its Y
        /// is the lower edge.
        /// </summary>
        public RectF Thumb => Bar.Thumb.RectTransform!.Rect;

        public void Press(Key key)
        {
            Ui.Press(key);
            Ui.Host.Step();
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// 6 rows are 300 high and 8 are exactly 400, the view's height, which is not yet an overflow;
    /// 16 rows make 800.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(8, false)]
    [InlineData(16, true)]
    [InlineData(400, true)]
    public void The_bar_shows_and_takes_presses_only_when_the_content_overflows(int rows, bool shown)
    {
        using var v = new View(rows);

        Assert.Equal(shown, v.Bar.IsShown);
        Assert.Equal(shown, v.Bar.Thumb.SceneObject.ActiveSelf);
        Assert.Equal(shown, v.Ui.Canvas.Drawn.Any(h => h.Graphic == v.Bar.Thumb));
        // Hidden, the bar takes no press: the row under it does.
        var hit = v.Ui.Canvas.HitTest(new Vector2(BarX, Y + H - 10))!.SceneObject;
        // The press may land on the thumb, a child of the bar, so a hit whose parent is the bar
        // also counts as "bar".
        Assert.Equal(shown ? "bar" : "row 0", hit.Parent == v.Bar.SceneObject ? "bar" : hit.Name);
    }

    /// <summary>
    /// 16 rows: 400 × 400 / 800 = 200. 400 rows would give 400 × 400 / 20000 = 8, so the least
    /// length of 32 applies.
    /// </summary>
    [Theory]
    [InlineData(16, 200f)]
    [InlineData(400, 32f)]
    public void A_shown_thumb_is_as_long_as_the_view_is_of_the_content_and_no_shorter_than_its_least_and_starts_at_the_top(int rows, float length)
    {
        using var v = new View(rows);

        Assert.Equal(length, v.Thumb.Height, 2);
        Assert.Equal(Y + H, v.Thumb.Y + v.Thumb.Height, 2);
    }

    [Fact]
    public void Dragging_the_thumb_scrolls_in_proportion_and_stops_at_the_end_with_the_thumb_at_the_bottom()
    {
        using var v = new View(16);
        // y 400 is the middle of the thumb, which spans 300 to 500 at the start.
        var grab = Y + H - 100;
        // Half the thumb's travel (400 - 200) down: half of the 400 the content can move.
        v.Ui.Frame((PointerEventKind.Move, BarX, grab), (PointerEventKind.Down, BarX, grab));
        v.Ui.Frame((PointerEventKind.Move, BarX, grab - 100));
        v.Ui.Host.Step();
        Assert.Equal(200f, v.Scroll.Offset, 2);
        Assert.Equal(Y + H - 100 - 200, v.Thumb.Y, 2);
        // At offset 200 the four rows above have scrolled out (4 × 50), so row 4 lies against the
        // view's top.
        var row4 = v.Content.SceneObject.Children[4].GetComponent<RectTransform>()!.Rect;
        Assert.Equal(Y + H - Row, row4.Y, 2);

        // Far below the view, to show that the drag goes on outside the bar and that the offset is
        // held at its end, 800 - 400.
        v.Ui.Frame((PointerEventKind.Move, BarX, -500), (PointerEventKind.Up, BarX, -500));
        v.Ui.Host.Step();
        Assert.Equal(400f, v.Scroll.Offset, 2);
        Assert.Equal(Y, v.Thumb.Y, 2);
    }

    [Fact]
    public void A_press_on_the_bar_leaves_the_keyboard_focus_where_it_was()
    {
        using var v = new View(40);
        v.Press(Key.Tab);
        var first = v.Ui.Events.Focused;
        Assert.Equal("row 0", first?.Name);

        // With 40 rows the thumb is 80 long and sits at the top (420 to 500), so y 110 is bare
        // track.
        v.Ui.Click(BarX, Y + 10);
        Assert.True(v.Scroll.Offset > 0);
        Assert.Same(first, v.Ui.Events.Focused);
        Assert.True(v.Ui.Events.FocusVisible);
    }

    [Fact]
    public void A_press_on_the_track_pages_towards_it_and_stops_at_either_end()
    {
        using var v = new View(40);
        var page = v.Scroll.PageStep;
        Assert.Equal(H - Row, page);

        v.Ui.Click(BarX, Y + 10);
        Assert.Equal(page, v.Scroll.Offset, 2);
        // Needed before the next press: the thumb would otherwise still cover y 495. At offset 350
        // it has moved down 350 / 1600 × 320 = 70 and its top is at 430.
        v.Ui.Host.Step();
        v.Ui.Click(BarX, Y + H - 5);
        Assert.Equal(0f, v.Scroll.Offset, 2);
        // Five pages of 350 already pass the maximum of 1600; the remaining presses show that the
        // offset stays there.
        for (var i = 0; i < 10; i++)
        {
            v.Ui.Click(BarX, Y + 2);
            v.Ui.Host.Step();
        }
        Assert.Equal(40 * Row - H, v.Scroll.Offset, 2);
    }

    [Fact]
    public void Page_Down_Page_Up_End_and_Home_scroll_the_shown_view_without_a_focus()
    {
        using var v = new View(40);
        var page = v.Scroll.PageStep;
        var max = 40 * Row - H;
        var seen = new List<float>();
        foreach (var key in new[] { Key.PageDown, Key.PageDown, Key.PageUp, Key.End, Key.PageDown, Key.Home, Key.PageUp })
        {
            v.Press(key);
            seen.Add(v.Scroll.Offset);
        }
        Assert.Equal(new[] { page, 2 * page, page, max, max, 0f, 0f }, seen);
        Assert.Equal(Y + H - v.Bar.Thumb.RectTransform!.SizeDelta.Y, v.Thumb.Y, 2);
    }

    [Fact]
    public void A_focus_moved_by_the_keyboard_below_or_above_the_view_scrolls_its_row_into_view()
    {
        using var v = new View(16);
        v.Scroll.RevealMargin = 10;
        // Row 9 is 450-500 below the content's top: shown with the margin under it, the view ends at 510.
        v.Ui.Events.Focus(v.Content.SceneObject.Children[0].GetComponent<Button>(), keepVisible: false);
        // Row 0 is still the focused row after this, so nine Downs lead to row 9.
        v.Press(Key.Tab);
        for (var i = 1; i <= 9; i++) v.Press(Key.Down);
        Assert.Equal("row 9", v.Ui.Events.Focused!.Name);
        Assert.Equal(510f - H, v.Scroll.Offset, 2);

        // End scrolls to 400 but leaves the focus on row 9, so Up goes to row 8. That row begins
        // at 400, level with the view's top, and the margin pulls the offset back to 390.
        v.Press(Key.End);
        v.Press(Key.Up);
        Assert.Equal("row 8", v.Ui.Events.Focused!.Name);
        Assert.Equal(8 * Row - 10, v.Scroll.Offset, 2);
    }

    [Fact]
    public void When_the_view_grows_past_its_content_the_offset_comes_back_and_the_bar_and_its_fades_go()
    {
        using var v = new View(12);
        // ToArray matters: the query is lazy, and each later pass over it would add new fade
        // boxes.
        var fades = new[] { "top", "bottom" }.Select(n =>
        {
            var o = UiFixture.Box(v.Scroll.SceneObject, "fade " + n, 0, 0, W, 20);
            return (Graphic)o.AddComponent(new Image());
        }).ToArray();
        v.Bar.TopFade = fades[0];
        v.Bar.BottomFade = fades[1];
        v.Ui.Host.Step();
        Assert.Equal(new[] { false, true }, fades.Select(f => f.Enabled));
        // 12 rows are 600 high, so the offset runs from 0 to 200 and 100 leaves content hidden on
        // both sides.
        v.Scroll.ScrollBy(100);
        v.Ui.Host.Step();
        Assert.Equal(new[] { true, true }, fades.Select(f => f.Enabled));
        v.Press(Key.End);
        Assert.Equal(new[] { true, false }, fades.Select(f => f.Enabled));

        // 700 is more than the 600 of content, so no offset but 0 is left.
        v.Scroll.GetComponent<RectTransform>()!.SizeDelta = new Vector2(W, 700);
        v.Ui.Host.Step(2);
        Assert.Equal(0f, v.Scroll.Offset);
        Assert.False(v.Bar.IsShown);
        Assert.Equal(new[] { false, false }, fades.Select(f => f.Enabled));
    }
}
