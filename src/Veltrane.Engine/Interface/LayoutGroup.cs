/*
 * Stacks child rectangles in a row or column and reports how much room they take. Two paths use
 * it: RectTransform asks for ContentHeight or ContentWidth when the matching fit flag is on and
 * the group is active, and Arrange writes the children's rectangles. Measuring recurses, since a
 * child's preferred size may come from its own fitting group. All three skip the same children:
 * inactive ones, those without a RectTransform and those with a LayoutIgnore.
 */
using System.Numerics;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>
/// Places the active children of its object one after another, top to bottom or left to right,
/// each at its preferred height (or width) and stretched across the other axis. With
/// <see cref="FitHeight"/> the object's own height follows its content.
/// </summary>
public sealed class LayoutGroup : Component
{
    private bool _horizontal, _expandChildren, _fitHeight, _fitWidth;
    private float _spacing, _paddingLeft, _paddingRight, _paddingTop, _paddingBottom;

    public bool Horizontal { get => _horizontal; set => Change(ref _horizontal, value); }

    public float Spacing { get => _spacing; set => Change(ref _spacing, value); }

    public float PaddingLeft { get => _paddingLeft; set => Change(ref _paddingLeft, value); }

    public float PaddingRight { get => _paddingRight; set => Change(ref _paddingRight, value); }

    public float PaddingTop { get => _paddingTop; set => Change(ref _paddingTop, value); }

    public float PaddingBottom { get => _paddingBottom; set => Change(ref _paddingBottom, value); }

    /// <summary>In a horizontal group: share the width equally instead of using each child's width.</summary>
    public bool ExpandChildren { get => _expandChildren; set => Change(ref _expandChildren, value); }

    public bool FitHeight { get => _fitHeight; set => Change(ref _fitHeight, value); }

    public bool FitWidth { get => _fitWidth; set => Change(ref _fitWidth, value); }

    /// <summary>
    /// An equal value returns early, so setting a property to what it already holds costs no new
    /// layout. With no object or no RectTransform yet, the value is only stored.
    /// </summary>
    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (SceneObject?.GetComponent<RectTransform>() is { } rt) rt.SetLayoutDirty();
    }

    /// <summary>
    /// Goes through the four setters, so each side that changes marks the layout dirty; returns the
    /// group for chaining.
    /// </summary>
    public LayoutGroup Padding(float all)
    {
        PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = all;
        return this;
    }

    /// <summary>
    /// Column: paddings 8 and 8, heights 20 and 30 and spacing 4 give 16 + 50 + 4 = 70. A row takes
    /// its tallest child instead of the sum.
    /// </summary>
    public float ContentHeight()
    {
        float total = PaddingTop + PaddingBottom;
        var count = 0;
        var max = 0f;
        for (var i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt || IsIgnored(child)) continue;
            var h = rt.PreferredHeight;
            if (Horizontal) max = MathF.Max(max, h);
            else total += h;
            count++;
        }
        if (Horizontal) return total + max;
        // Gaps lie only between children; the floor at 0 keeps an empty group from subtracting one
        // spacing.
        return total + Spacing * Math.Max(0, count - 1);
    }

    /// <summary>
    /// Sums preferred widths in a row even when ExpandChildren is set; a column takes its widest
    /// child.
    /// </summary>
    public float ContentWidth()
    {
        float total = PaddingLeft + PaddingRight;
        var count = 0;
        var max = 0f;
        for (var i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt || IsIgnored(child)) continue;
            var w = rt.PreferredWidth;
            if (Horizontal) total += w;
            else max = MathF.Max(max, w);
            count++;
        }
        if (!Horizontal) return total + max;
        return total + Spacing * Math.Max(0, count - 1);
    }

    /// <summary>Gives each active child its rectangle inside <paramref name="own"/>.</summary>
    internal void Arrange(RectF own)
    {
        // Y points up, so the lower left corner moves by the bottom padding.
        var inner = new RectF(own.X + PaddingLeft, own.Y + PaddingBottom,
            own.Width - PaddingLeft - PaddingRight, own.Height - PaddingTop - PaddingBottom);
        var count = 0;
        // Must count exactly the children the loop below places, or the shares would not fill the
        // width. Three children in 320 with spacing 10 get 100 each.
        for (var i = 0; i < Children.Count; i++)
            if (Children[i].ActiveSelf && Children[i].GetComponent<RectTransform>() is not null && !IsIgnored(Children[i])) count++;
        var share = count > 0 ? (inner.Width - Spacing * (count - 1)) / count : 0f;
        var cursor = Horizontal ? inner.X : inner.Y + inner.Height;
        for (var i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt || IsIgnored(child)) continue;
            RectF r;
            if (Horizontal)
            {
                var w = ExpandChildren ? share : rt.PreferredWidth;
                r = new RectF(cursor, inner.Y, w, inner.Height);
                cursor += w + Spacing;
            }
            else
            {
                var h = rt.PreferredHeight;
                // A column runs down from the top edge, and a rectangle's Y is its bottom, so the
                // height comes off first.
                cursor -= h;
                r = new RectF(inner.X, cursor, inner.Width, h);
                cursor -= Spacing;
            }
            // Written directly, bypassing the child's anchors and without marking the layout dirty
            // again.
            rt.Rect = r;
            rt.DrivenByLayout = true;
        }
    }

    // Indexed, not enumerated: the list comes as an interface and its enumerator would be boxed every frame.
    private IReadOnlyList<SceneObject> Children => SceneObject.Children;

    /// <summary>
    /// Only the component's presence counts, not whether it is enabled.
    /// </summary>
    private static bool IsIgnored(SceneObject child) => child.GetComponent<LayoutIgnore>() is not null;
}
