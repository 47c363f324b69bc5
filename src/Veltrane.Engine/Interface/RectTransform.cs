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
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 AnchoredPosition { get; set; }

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
