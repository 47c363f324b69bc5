using System.Numerics;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>
/// The rectangle of an interface element inside its parent's, in canvas units with y up. The anchors
/// are fractions of the parent's rectangle; the size adds <see cref="SizeDelta"/> to the anchors'
/// span; the pivot (fractions of the own rectangle) sits at the anchor point moved by
/// <see cref="AnchoredPosition"/>. A layout group may place the rectangle instead.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    public Vector2 AnchorMin { get => _anchorMin; set => Change(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Change(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Change(ref _pivot, value); }

    public Vector2 SizeDelta { get => _sizeDelta; set => Change(ref _sizeDelta, value); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Change(ref _anchoredPosition, value); }

    /// <summary>Whether this rectangle, and so everything inside it, waits to be laid out again at the canvas's next build.</summary>
    public bool LayoutDirty { get; internal set; } = true;

    /// <summary>How often a canvas's layout computed this rectangle.</summary>
    public int LayoutCount { get; internal set; }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        SetLayoutDirty();
    }

    /// <summary>
    /// Lays this rectangle's branch out again at the next build, with every group above it whose
    /// arrangement depends on it: a group places its children by their sizes, and a group that fits
    /// its content takes its own size from them, which its own group then places.
    /// </summary>
    public void SetLayoutDirty()
    {
        LayoutDirty = true;
        var o = SceneObject;
        if (o is null) return;
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<LayoutGroup>() is not { } group || p.GetComponent<RectTransform>() is not { } parent) break;
            parent.LayoutDirty = true;
            if (!group.FitHeight && !group.FitWidth) break;
        }
        Canvas.Of(o)?.SetChanged();
    }

    /// <summary>The height a fitting group gives its own object during a layout: an output of the layout, not a change to it.</summary>
    internal void SetFittedHeight(float height) => _sizeDelta = new Vector2(_sizeDelta.X, height);

    /// <summary>The rectangle of the last layout, in canvas units, (X, Y) its lower left corner.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>The pivot's position in canvas units after the last layout.</summary>
    public Vector2 PivotPosition => new(Rect.X + Rect.Width * Pivot.X, Rect.Y + Rect.Height * Pivot.Y);

    /// <summary>Whether a layout group placed this rectangle in the last layout.</summary>
    public bool DrivenByLayout { get; internal set; }

    /// <summary>Stretches over the whole parent, with the given insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-left - right, -bottom - top);
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>A fixed size placed at one anchor point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>The rectangle inside <paramref name="parent"/> by anchors, size and pivot.</summary>
    public RectF Compute(RectF parent)
    {
        var minX = parent.X + parent.Width * AnchorMin.X;
        var minY = parent.Y + parent.Height * AnchorMin.Y;
        var maxX = parent.X + parent.Width * AnchorMax.X;
        var maxY = parent.Y + parent.Height * AnchorMax.Y;
        var w = maxX - minX + SizeDelta.X;
        var h = maxY - minY + SizeDelta.Y;
        var px = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        var py = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>The height a layout gives this element: a fitting group's content, else the size's own.</summary>
    public float PreferredHeight
    {
        get
        {
            var group = GetComponent<LayoutGroup>();
            if (group is { FitHeight: true, IsActiveAndEnabled: true }) return group.ContentHeight();
            return SizeDelta.Y;
        }
    }

    /// <summary>The width a horizontal layout gives this element.</summary>
    public float PreferredWidth
    {
        get
        {
            var group = GetComponent<LayoutGroup>();
            if (group is { FitWidth: true, IsActiveAndEnabled: true }) return group.ContentWidth();
            return SizeDelta.X;
        }
    }
}
