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
    public bool Horizontal { get; set; }

    public float Spacing { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>In a horizontal group: share the width equally instead of using each child's width.</summary>
    public bool ExpandChildren { get; set; }

    public bool FitHeight { get; set; }

    public bool FitWidth { get; set; }

    public LayoutGroup Padding(float all)
    {
        PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = all;
        return this;
    }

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
        return total + Spacing * Math.Max(0, count - 1);
    }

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
        var inner = new RectF(own.X + PaddingLeft, own.Y + PaddingBottom,
            own.Width - PaddingLeft - PaddingRight, own.Height - PaddingTop - PaddingBottom);
        var count = 0;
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
                cursor -= h;
                r = new RectF(inner.X, cursor, inner.Width, h);
                cursor -= Spacing;
            }
            rt.Rect = r;
            rt.DrivenByLayout = true;
        }
    }

    // Indexed, not enumerated: the list comes as an interface and its enumerator would be boxed every frame.
    private IReadOnlyList<SceneObject> Children => SceneObject.Children;

    private static bool IsIgnored(SceneObject child) => child.GetComponent<LayoutIgnore>() is not null;
}
