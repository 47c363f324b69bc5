using System.Numerics;
using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>
/// Delivers input to the controls of its canvas, once per frame, in the order it happened. Pointer
/// changes hit the topmost graphic under the pointer inside every mask above it and go to the
/// control that owns it: hover, press, drag while held, a click on release over the same control;
/// the wheel scrolls the scroll view under the pointer. A press gives the control under it the focus
/// (a press on nothing focusable takes it away), unseen until the keyboard acts: Left and Right then
/// adjust a pressed slider. Tab and Down move the keyboard focus forward, Shift+Tab and Up back, Left
/// and Right adjust a focused slider or else move the focus; Enter or Space activates the focused
/// control, and Enter with no focus shown activates the top dialog's default button, which is also
/// where the focus goes when the dialog opens; Esc closes an open list, else asks <see cref="CancelHandler"/>.
/// Page Up and Page Down, Home and End scroll the view of the focused control, else the first shown in
/// the top focus scope; a focus the keyboard moves is scrolled into view.
/// A focused <see cref="TextField"/> takes the keys first.
/// Keys it uses are consumed, so they do not also act elsewhere. All this runs right after the devices
/// are sampled, before the scene's per-frame steps.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly List<Selectable> _focusable = new();
    private FocusScope? _scope;
    private bool _focusByPress;
    private Canvas? _canvas;
    private Vector2 _screenPosition;
    private bool _pointerSeen;
    private bool _releasedThisFrame;

    /// <summary>Where pointer changes come from; by default the platform's service that offers them.</summary>
    public IPointerSource? Source { get; set; }

    /// <summary>Esc with no open list: true when it closed something.</summary>
    public Func<bool>? CancelHandler { get; set; }

    public Selectable? Hovered { get; private set; }

    public Selectable? Pressed { get; private set; }

    public Selectable? Focused { get; private set; }

    /// <summary>Whether the focus was last moved by the keyboard, and so is drawn.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The last pointer position, in canvas units.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the pointer is over a graphic of the canvas as it stands this frame (a window that opened or closed under a still pointer counts).</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>
    /// Whether the pointer's current press is the canvas's: it went down on a graphic and is held, or
    /// was released during this frame. The scene should not also take it, nor the release that ends it,
    /// even when the whole click fell between two frames.
    /// </summary>
    public bool PointerCaptured { get; private set; }

    /// <summary>Whether a press at a screen point would land on this canvas's interface rather than the scene behind it.</summary>
    public bool TakesPressAt(Vector2 screen) => IsActiveAndEnabled && Canvas.HitTest(Canvas.ScreenToCanvas(screen)) is not null;

    public Canvas Canvas => _canvas ??= GetComponent<Canvas>() ?? throw new InvalidOperationException($"The event system on '{Name}' needs a canvas on its object.");

    // Input is delivered as soon as the devices are sampled, before any per-frame step, so a key the
    // interface used is consumed before the scene's own key handlers read it.
    protected internal override void OnCreate() => Platform.AddService(new EventSystemPump(this));

    /// <summary>Delivers the input that arrived since the last frame.</summary>
    public void Process()
    {
        // A press the canvas took is still its own for the frame its release came in; from the next on it is over.
        if (_releasedThisFrame) PointerCaptured = false;
        _releasedThisFrame = false;
        Source ??= Platform.GetService<IPointerSource>();
        if (Source is not null)
            while (Source.TryDequeue(out var e)) Handle(e);
        // The canvas may have changed under a pointer that did not move.
        if (_pointerSeen) IsPointerOverUi = Canvas.HitTest(Canvas.ScreenToCanvas(_screenPosition)) is not null;
        HandleKeys(Platform.Keyboard);
    }

    // A disabled event system takes no press: nothing may stay captured or hovered through it.
    protected internal override void OnDisable()
    {
        if (Pressed is { } pressed) pressed.SetPressed(false);
        Pressed = null;
        SetHovered(null);
        PointerCaptured = false;
        IsPointerOverUi = false;
        _releasedThisFrame = false;
    }

    /// <summary>One pointer change.</summary>
    public void Handle(PointerEvent e)
    {
        var point = Canvas.ScreenToCanvas(e.Position);
        _screenPosition = e.Position;
        _pointerSeen = true;
        PointerPosition = point;
        var hit = Canvas.HitTest(point);
        IsPointerOverUi = hit is not null;
        var target = hit is null ? null : OwnerOf<Selectable>(hit.SceneObject);
        switch (e.Kind)
        {
            case PointerEventKind.Move:
                SetHovered(target);
                Pressed?.OnDrag(point);
                break;
            case PointerEventKind.Down:
                SetHovered(target);
                PointerCaptured = hit is not null;
                _releasedThisFrame = false;
                if (target is { CanFocus: true })
                {
                    Pressed = target;
                    target.SetPressed(true);
                    // One the keyboard cannot reach (no target graphic: a scroll bar) leaves the focus where it is.
                    if (target.TargetGraphic is not null)
                    {
                        Focus(target, keepVisible: false);
                        _focusByPress = true;
                    }
                    target.OnPointerDown(point);
                }
                else
                {
                    // As on any desktop: a press elsewhere leaves no control holding the keys.
                    Focus(null, keepVisible: false);
                }
                break;
            case PointerEventKind.Up:
                var pressed = Pressed;
                Pressed = null;
                _releasedThisFrame = PointerCaptured;
                if (pressed is null) break;
                pressed.SetPressed(false);
                if (pressed == target) pressed.OnClick();
                break;
            case PointerEventKind.Wheel:
                // A bar beside its view rather than inside it (a list's) scrolls that view too.
                if (hit is not null && (OwnerOf<ScrollView>(hit.SceneObject) ?? OwnerOf<ScrollBar>(hit.SceneObject)?.Scroll) is { } scroll) scroll.ScrollBy(-e.Wheel * scroll.WheelStep);
                break;
        }
    }

    private void HandleKeys(Keyboard keys)
    {
        // A focused text field is typed into: it takes every key but Tab, and Esc when it put its text back.
        if (Focused is TextField { CanFocus: true, HasFocus: true } field)
        {
            var escapeUsed = field.HandleKeystrokes(keys.Strokes, keys.IsHeld(Key.LeftShift) || keys.IsHeld(Key.RightShift));
            keys.ConsumeAllBut(Key.Tab, escapeUsed ? Key.Tab : Key.Escape);
        }
        if (keys.WasPressed(Key.Escape) && Cancel()) keys.Consume(Key.Escape);
        // Tab starts keyboard navigation; the arrows only move a focus already shown, so until then
        // they stay with the scene (the camera slide).
        var navigating = FocusVisible;
        var tab = keys.WasPressed(Key.Tab);
        var back = tab && (keys.IsHeld(Key.LeftShift) || keys.IsHeld(Key.RightShift));
        if ((tab && !back) || (navigating && keys.WasPressed(Key.Down)))
        {
            if (MoveFocus(1)) Consume(keys, Key.Tab, Key.Down);
        }
        if ((back || (navigating && keys.WasPressed(Key.Up))) && MoveFocus(-1)) Consume(keys, Key.Tab, Key.Up);
        foreach (var (key, direction) in Sideways)
        {
            if (!keys.WasPressed(key)) continue;
            // A control the pointer pressed takes the arrows it uses, and from then on shows its focus.
            if (Focused is { CanFocus: true } f && f.OnMove(direction))
            {
                keys.Consume(key);
                if (!FocusVisible) Focus(f, keepVisible: false, visible: true);
            }
            else if (navigating && MoveFocus(direction)) keys.Consume(key);
        }
        if ((keys.WasPressed(Key.Enter) || keys.WasPressed(Key.Space)) && Focused is { CanFocus: true } focused && FocusVisible)
        {
            focused.OnSubmit();
            Consume(keys, Key.Enter, Key.Space);
        }
        else if (keys.WasPressed(Key.Enter) && TopScope()?.DefaultButton is { CanFocus: true } byDefault)
        {
            byDefault.OnSubmit();
            keys.Consume(Key.Enter);
        }
        ScrollKeys(keys);
    }

    private void ScrollKeys(Keyboard keys)
    {
        foreach (var key in ScrollingKeys)
        {
            if (!keys.WasPressed(key) || ScrollTarget() is not { } scroll) continue;
            if (key == Key.PageUp) scroll.ScrollBy(-scroll.PageStep);
            else if (key == Key.PageDown) scroll.ScrollBy(scroll.PageStep);
            else scroll.ScrollTo(key == Key.Home ? 0f : scroll.MaxOffset);
            keys.Consume(key);
        }
    }

    private static readonly Key[] ScrollingKeys = { Key.PageUp, Key.PageDown, Key.Home, Key.End };

    // The focused control's view while it is in the scope on top (an open list is, the window under it is not).
    private ScrollView? ScrollTarget()
    {
        var root = TopScope()?.SceneObject ?? Canvas.SceneObject;
        if (Focused is { IsActiveAndEnabled: true } f && IsUnder(f.SceneObject, root) && OwnerOf<ScrollView>(f.SceneObject) is { IsActiveAndEnabled: true } own) return own;
        return FirstShown(root);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    private static ScrollView? FirstShown(SceneObject o)
    {
        if (!o.ActiveSelf) return null;
        if (o.GetComponent<ScrollView>() is { Enabled: true } s) return s;
        foreach (var child in o.Children)
            if (FirstShown(child) is { } found) return found;
        return null;
    }

    private static readonly (Key key, int direction)[] Sideways = { (Key.Left, -1), (Key.Right, 1) };

    private static void Consume(Keyboard keys, Key a, Key b)
    {
        keys.Consume(a);
        keys.Consume(b);
    }

    /// <summary>Closes the open list, else asks the handler; true when something closed.</summary>
    public bool Cancel()
    {
        foreach (var o in Canvas.SceneObject.SelfAndDescendants())
        {
            if (o.GetComponent<Dropdown>() is { IsExpanded: true } d)
            {
                d.Hide();
                return true;
            }
        }
        return CancelHandler?.Invoke() ?? false;
    }

    /// <summary>Gives the focus to <paramref name="target"/>; it is drawn when the keyboard moved it here or <paramref name="keepVisible"/> keeps the current look.</summary>
    public void Focus(Selectable? target, bool keepVisible) => Focus(target, keepVisible, visible: false);

    private void Focus(Selectable? target, bool keepVisible, bool visible)
    {
        _focusByPress = false;
        visible |= keepVisible && FocusVisible;
        if (Focused is not null && Focused != target) Focused.SetFocus(false, false);
        Focused = target;
        FocusVisible = target is not null && visible;
        target?.SetFocus(true, FocusVisible);
        if (FocusVisible) RevealFocused(target!);
    }

    /// <summary>Moves the focus through the focusable controls of the topmost focus scope, in drawing order, wrapping round.</summary>
    public bool MoveFocus(int step)
    {
        CollectFocusable();
        if (_focusable.Count == 0) return false;
        var next = Focused is null ? -1 : _focusable.IndexOf(Focused);
        if (next >= 0)
        {
            // A focus a dialog gave, not shown yet, is shown where it is; one a press gave moves on, as from a shown one.
            if (FocusVisible || _focusByPress) next = ((next + step) % _focusable.Count + _focusable.Count) % _focusable.Count;
        }
        else
        {
            // The first focus of a dialog is its default button.
            if (_scope?.DefaultButton is { } preferred) next = _focusable.IndexOf(preferred);
            if (next < 0) next = step > 0 ? 0 : _focusable.Count - 1;
        }
        var target = _focusable[next];
        if (Focused is not null && Focused != target) Focused.SetFocus(false, false);
        _focusByPress = false;
        Focused = target;
        FocusVisible = true;
        target.SetFocus(true, true);
        RevealFocused(target);
        return true;
    }

    /// <summary>The focusable controls in drawing order, under the last shown focus scope when there is one.</summary>
    public IReadOnlyList<Selectable> CollectFocusable()
    {
        _scope = TopScope();
        _focusable.Clear();
        Collect(_scope?.SceneObject ?? Canvas.SceneObject);
        return _focusable;
    }

    /// <summary>The last shown focus scope in drawing order, or null.</summary>
    private FocusScope? TopScope()
    {
        FocusScope? top = null;
        foreach (var o in Canvas.SceneObject.SelfAndDescendants())
            if (o.ActiveInHierarchy && o.GetComponent<FocusScope>() is { Enabled: true } scope) top = scope;
        return top;
    }

    /// <summary>A dialog opened: its default button takes the focus, shown if the focus was (the keyboard opened it).</summary>
    internal void OfferFocus(FocusScope scope)
    {
        if (scope.DefaultButton is { } button) Focus(button, keepVisible: true);
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        foreach (var c in o.Components)
            if (c is Selectable { CanFocus: true } s && s.TargetGraphic is not null) _focusable.Add(s);
        foreach (var child in o.Children) Collect(child);
    }

    private static void RevealFocused(Selectable s)
    {
        for (var o = s.SceneObject.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is not { } scroll) continue;
            // The whole row the control is in (the content's child above it), so a slider's label comes into view with its track.
            var content = scroll.Content.SceneObject;
            var row = s.SceneObject;
            while (row.Parent is { } p && p != content && p != o) row = p;
            if (row.Parent == content && row.GetComponent<RectTransform>() is { } rt) scroll.Reveal(rt);
            return;
        }
    }

    private void SetHovered(Selectable? target)
    {
        if (Hovered == target) return;
        Hovered?.SetHovered(false);
        Hovered = target;
        target?.SetHovered(true);
    }

    private T? OwnerOf<T>(SceneObject o) where T : class
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x.GetComponent<T>() is { } found) return found;
            if (x == Canvas.SceneObject) break;
        }
        return null;
    }
}
