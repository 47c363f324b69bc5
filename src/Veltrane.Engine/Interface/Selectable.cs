using System.Numerics;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>
/// A control the pointer and the keyboard reach. It tints its target graphic by state (normal,
/// hovered, pressed, disabled) with the colours of its <see cref="Tint"/>, which a theme gives, and
/// shows its focus graphic while it has a visible keyboard focus.
/// Behaviour lives in the derived controls; the event system calls the handlers.
/// </summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            Refresh();
        }
    }

    /// <summary>The graphic tinted by state; may be null.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Shown only while the control has a visible keyboard focus.</summary>
    public Graphic? FocusGraphic { get; set; }

    private ControlTint _tint = ControlTint.Neutral;

    /// <summary>The target graphic's colour in each state.</summary>
    public ControlTint Tint
    {
        get => _tint;
        set
        {
            _tint = value;
            Refresh();
        }
    }

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    public bool HasFocus { get; private set; }

    public bool FocusVisible { get; private set; }

    public SelectionState State =>
        !_interactable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        SetFocus(false, false);
    }

    internal void SetHovered(bool hovered)
    {
        if (IsHovered == hovered) return;
        IsHovered = hovered;
        Refresh();
    }

    internal void SetPressed(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed;
        Refresh();
    }

    internal void SetFocus(bool focus, bool visible)
    {
        var changed = HasFocus != focus;
        HasFocus = focus;
        FocusVisible = focus && visible;
        if (FocusGraphic is not null) FocusGraphic.Enabled = FocusVisible;
        if (changed) OnFocusChanged(focus);
    }

    /// <summary>The control gained or lost the focus.</summary>
    protected virtual void OnFocusChanged(bool focus) { }

    private void Refresh()
    {
        if (TargetGraphic is not null) TargetGraphic.Color = _tint.For(State);
    }

    /// <summary>The pointer went down on the control, at a point in canvas units.</summary>
    public virtual void OnPointerDown(Vector2 point) { }

    /// <summary>The pointer moved while held after going down on the control.</summary>
    public virtual void OnDrag(Vector2 point) { }

    /// <summary>The pointer came up over the control after going down on it.</summary>
    public virtual void OnClick() { }

    /// <summary>Enter or Space while the control has the keyboard focus.</summary>
    public virtual void OnSubmit() => OnClick();

    /// <summary>Left (-1) or right (+1) while focused; true when the control used it.</summary>
    public virtual bool OnMove(int direction) => false;

    /// <summary>Whether the event system may give the focus to this control.</summary>
    public bool CanFocus => _interactable && IsActiveAndEnabled;
}
