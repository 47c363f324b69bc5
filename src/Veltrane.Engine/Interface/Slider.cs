using System.Numerics;

namespace Veltrane.Engine.Interface;

/// <summary>
/// A value within a range, dragged along the control's width (less <see cref="HandleInset"/> at each
/// end). The normal set clamps, rounds when the slider steps in whole numbers and notifies
/// <see cref="OnValueChanged"/> when the value changes; the silent set does the same without notifying.
/// The fill and the handle, when given, follow the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the left to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Canvas units at each end of the track that the value does not reach (half the handle).</summary>
    public float HandleInset { get; set; }

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, false);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, false);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue => _max == _min ? 0f : (_value - _min) / (_max - _min);

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        var v = Clean(value);
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private float Clean(float v)
    {
        if (float.IsNaN(v)) v = _min;
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    /// <summary>The value under a point of the track, in canvas units.</summary>
    public float ValueAt(Vector2 point)
    {
        var r = RectTransform?.Rect ?? default;
        var span = r.Width - 2 * HandleInset;
        var n = span <= 0 ? 0f : Math.Clamp((point.X - r.X - HandleInset) / span, 0f, 1f);
        return Clean(_min + (_max - _min) * n);
    }

    public override void OnPointerDown(Vector2 point)
    {
        if (Interactable) Value = ValueAt(point);
    }

    public override void OnDrag(Vector2 point)
    {
        if (Interactable) Value = ValueAt(point);
    }

    public override void OnSubmit() { }

    /// <summary>One whole step, or a twentieth of the range.</summary>
    public override bool OnMove(int direction)
    {
        if (!Interactable) return false;
        var step = WholeNumbers ? 1f : (_max - _min) / 20f;
        Value = _value + direction * step;
        return true;
    }
}
