using System.Numerics;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>
/// A slim bar beside a scroll view, shown only while the view's content overflows it: its thumb is as
/// long against the track as the view is against the content, and sits where the view is. Dragging
/// the thumb scrolls with it; a press on the track beside the thumb pages towards the press. It takes
/// no keyboard focus (it has no target graphic); the keys scroll its view through the event system.
/// Its own rectangle is the track and takes the pointer (a clear image on it); the edge fades, when
/// given, show at a side only while content is cut there.
/// </summary>
public sealed class ScrollBar : Selectable
{
    private bool _shown = true;
    private bool _dragging;
    private float _grab;
    private float _top;
    private float _length;

    public required ScrollView Scroll { get; init; }

    /// <summary>The thumb, a child of the bar; the bar sets its height and vertical place, its width stays the caller's.</summary>
    public required Image Thumb { get; init; }

    /// <summary>The thumb's colour: normal, with the pointer over the bar, and held.</summary>
    public ControlTint ThumbTint { get; set; } = DefaultThumbTint;

    /// <summary>A faint white thumb, brighter under the pointer and while held.</summary>
    public static readonly ControlTint DefaultThumbTint = new(new(1, 1, 1, 0.25f), new(1, 1, 1, 0.4f), new(1, 1, 1, 0.55f), new(1, 1, 1, 0.1f));

    /// <summary>The shortest thumb, in canvas units, so a long content still leaves one to grab.</summary>
    public float MinThumbLength { get; set; } = DefaultMinThumbLength;

    public const float DefaultMinThumbLength = 32f;

    public Graphic? TopFade { get; set; }

    public Graphic? BottomFade { get; set; }

    /// <summary>Whether the content overflows, so the bar shows (as of this frame's update).</summary>
    public bool IsShown => _shown;

    /// <summary>The thumb's top below the track's top and its length, in canvas units, as last placed.</summary>
    public (float top, float length) ThumbSpan => (_top, _length);

    /// <summary>
    /// A bar named "scroll bar" under <paramref name="parent"/>, placed by <paramref name="place"/>: a track
    /// of <paramref name="track"/> (a clear one) that takes the pointer and a round thumb <paramref name="thumbWidth"/> wide hanging from its top.
    /// </summary>
    public static ScrollBar Add(SceneObject parent, ScrollView scroll, Action<RectTransform> place, Color track, float thumbWidth, ControlTint thumbTint,
        float minThumbLength = DefaultMinThumbLength, Graphic? topFade = null, Graphic? bottomFade = null)
    {
        var bar = parent.AddChild("scroll bar");
        place(bar.AddComponent(new RectTransform()));
        bar.AddComponent(new Image { Color = track });
        var thumbObject = bar.AddChild("thumb");
        thumbObject.AddComponent(new RectTransform()).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(thumbWidth, 0));
        var thumb = thumbObject.AddComponent(new Image { CornerRadius = thumbWidth / 2, RaycastTarget = false });
        return bar.AddComponent(new ScrollBar
        {
            Scroll = scroll,
            Thumb = thumb,
            ThumbTint = thumbTint,
            MinThumbLength = minThumbLength,
            TopFade = topFade,
            BottomFade = bottomFade,
        });
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Place();
    }

    protected internal override void OnUpdate() => Place();

    private float Track => RectTransform?.Rect.Height ?? 0f;

    // Read again every frame: the view's height and the content's change with the window and what is shown.
    private void Place()
    {
        // The content's height walks its rows: read once, the view's limit worked out from it.
        var contentHeight = Scroll.ContentHeight;
        var viewport = Scroll.ViewportHeight;
        var max = MathF.Max(0f, contentHeight - viewport);
        var offset = MathF.Min(Scroll.Offset, max);
        SetShown(max > 0.5f);
        if (TopFade is not null) TopFade.Enabled = _shown && offset > 0.5f;
        if (BottomFade is not null) BottomFade.Enabled = _shown && offset < max - 0.5f;
        Thumb.Color = ThumbTint.For(State);
        if (!_shown) return;
        var track = Track;
        var content = MathF.Max(contentHeight, 1f);
        _length = Math.Clamp(track * viewport / content, MathF.Min(MinThumbLength, track), track);
        _top = (track - _length) * offset / max;
        var rt = Thumb.RectTransform!;
        rt.AnchorMin = new Vector2(rt.AnchorMin.X, 1);
        rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1);
        rt.Pivot = new Vector2(rt.Pivot.X, 1);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, _length);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -_top);
    }

    private void SetShown(bool shown)
    {
        if (shown == _shown) return;
        _shown = shown;
        Thumb.SceneObject.SetActive(shown);
        // The track's own clear image takes the pointer only while there is something to scroll.
        foreach (var c in SceneObject.Components)
            if (c is Graphic g) g.Enabled = shown;
    }

    private float FromTop(Vector2 point)
    {
        var r = RectTransform?.Rect ?? default;
        return r.Y + r.Height - point.Y;
    }

    public override void OnPointerDown(Vector2 point)
    {
        _dragging = false;
        if (!_shown || !Interactable) return;
        var at = FromTop(point);
        if (at >= _top && at <= _top + _length)
        {
            _dragging = true;
            _grab = at - _top;
        }
        else
        {
            Scroll.ScrollBy(at < _top ? -Scroll.PageStep : Scroll.PageStep);
        }
        Place();
    }

    public override void OnDrag(Vector2 point)
    {
        if (!_dragging || !_shown) return;
        var travel = Track - _length;
        if (travel <= 0f) return;
        var top = FromTop(point) - _grab;
        Scroll.ScrollTo(Math.Clamp(top / travel, 0f, 1f) * Scroll.MaxOffset);
        Place();
    }

    public override void OnClick() => _dragging = false;

    public override void OnSubmit() { }
}
