/*
 * Opens each settings window and takes its content rectangle less the layout padding as the
 * column. It then checks in two passes: first what the canvas drew inside the content, then the
 * edges of the parts in each active row. The helpers walk the scene tree to filter drawn objects,
 * to gather buttons at any depth and to name the culprit in a failure message.
 */
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Overlay;

/// <summary>Every window at phone and desktop size keeps its rows' labels, controls and buttons to one column.</summary>
public sealed class OverlayColumnTests
{
    // Outline rings (the chosen face) are drawn a unit outside what they ring.
    private const float Ring = 2f;

    /// <summary>
    /// Takes the names from the panel itself, so a window added there is tested at both sizes
    /// without a change here.
    /// </summary>
    public static TheoryData<string, int, int> Windows()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var name in SettingsPanel.WindowNames)
        {
            data.Add(name, 540, 1170);
            data.Add(name, 1920, 1080);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Labels_controls_and_buttons_start_and_end_on_the_column_and_nothing_drawn_leaves_it(string name, int width, int height)
    {
        using var d = new OverlayDriver(width: width, height: height);
        d.Overlay.Open(name);
        d.Scene.Step(2);
        // Asks for an active child, so a window that did not open fails here.
        var root = d.Overlay.container.Children.First(c => c.Name == name && c.ActiveSelf);
        var content = root.Find("body")!.Find("content")!;
        var layout = content.GetComponent<LayoutGroup>()!;
        var r = content.GetComponent<RectTransform>()!.Rect;
        var left = r.X + layout.PaddingLeft;
        var right = r.X + r.Width - layout.PaddingRight;

        foreach (var hit in d.Canvas.Drawn)
        {
            // Skips images with neither texture nor opacity: they show nothing, so they may reach
            // past the column.
            if (!Within(hit.Graphic.SceneObject, content) || hit.Graphic is Image { Color.a: <= 0f, Texture: null }) continue;
            var at = $"{Path(hit.Graphic.SceneObject)} spans {hit.Rect.X:0.#}..{hit.Rect.X + hit.Rect.Width:0.#} in the column {left:0.#}..{right:0.#}";
            Assert.True(hit.Rect.X >= left - Ring && hit.Rect.X + hit.Rect.Width <= right + Ring, at);
        }

        foreach (var row in content.Children.Where(c => c.ActiveSelf))
        {
            var ends = new List<(string what, RectF rect)>();
            // A row need not have these parts; the ones it lacks are passed over.
            foreach (var part in new[] { "dropdown", "switch", "value" })
                if (row.Find(part) is { } o) ends.Add((part, o.GetComponent<RectTransform>()!.Rect));
            var buttons = Components<Button>(row).Select(b => b.GetComponent<RectTransform>()!.Rect).ToList();
            if (buttons.Count > 0)
            {
                // Only the outer edges of a group count: the rightmost button must end on the
                // column and the leftmost start on it.
                ends.Add(("last button", buttons.MaxBy(b => b.X + b.Width)));
                Assert.Equal(left, buttons.Min(b => b.X), 2);
            }
            foreach (var (what, rect) in ends)
                Assert.True(MathF.Abs(rect.X + rect.Width - right) < 0.01f, $"{row.Name}'s {what} ends at {rect.X + rect.Width:0.#}, the column at {right:0.#}");
            if (row.Find("label") is { } label)
                Assert.Equal(left, label.GetComponent<RectTransform>()!.Rect.X, 2);
        }
    }

    /// <summary>
    /// Starts at the parent, so an object is not within itself and the content's own graphic is
    /// left out of the check.
    /// </summary>
    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var x = o.Parent; x is not null; x = x.Parent)
            if (x == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Yields the object's own components first and then descends, inactive children included.
    /// </summary>
    private static IEnumerable<T> Components<T>(SceneObject o) where T : Component
    {
        foreach (var c in o.Components)
            if (c is T t) yield return t;
        foreach (var child in o.Children)
            foreach (var t in Components<T>(child))
                yield return t;
    }

    private static string Path(SceneObject o) => o.Parent is null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
