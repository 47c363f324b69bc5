using System.Numerics;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>
/// A viewport (its own rectangle, normally masked) over a taller content rectangle that hangs from
/// its top; the offset is how far the content is scrolled up, 0 up to content less viewport height.
/// When the viewport grows or the content shrinks, the offset comes back within that range.
/// </summary>
public sealed class ScrollView : Component
{
    private float _offset;

    public required RectTransform Content { get; init; }

    /// <summary>Canvas units per wheel step.</summary>
    public float WheelStep { get; set; } = 48f;

    /// <summary>Room kept above and below a revealed item, so it does not sit under an edge fade.</summary>
    public float RevealMargin { get; set; }

    public float Offset => _offset;

    public float ViewportHeight => GetComponent<RectTransform>()?.Rect.Height ?? 0f;

    public float ContentHeight => Content.PreferredHeight;

    public float MaxOffset => MathF.Max(0f, ContentHeight - ViewportHeight);

    /// <summary>One page: the viewport less a wheel step, so the line at the cut stays in view.</summary>
    public float PageStep => MathF.Max(WheelStep, ViewportHeight - WheelStep);

    protected internal override void OnUpdate()
    {
        if (_offset > MaxOffset) ScrollTo(_offset);
    }

    public void ScrollTo(float offset)
    {
        _offset = Math.Clamp(offset, 0f, MaxOffset);
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(1, 1);
        Content.Pivot = new Vector2(0.5f, 1);
        Content.AnchoredPosition = new Vector2(0, _offset);
    }

    public void ScrollBy(float delta) => ScrollTo(_offset + delta);

    /// <summary>Scrolls just enough to show the span [top, top + height) measured down from the content's top.</summary>
    public void Reveal(float top, float height)
    {
        var view = ViewportHeight;
        var margin = MathF.Max(0f, MathF.Min(RevealMargin, (view - height) / 2f));
        top -= margin;
        height += 2 * margin;
        if (top < _offset) ScrollTo(top);
        else if (top + height > _offset + view) ScrollTo(top + height - view);
    }

    /// <summary>Shows a child of the content laid out last frame.</summary>
    public void Reveal(RectTransform item)
    {
        var contentTop = Content.Rect.Y + Content.Rect.Height;
        Reveal(contentTop - (item.Rect.Y + item.Rect.Height), item.Rect.Height);
    }
}
