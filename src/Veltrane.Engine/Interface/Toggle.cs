namespace Veltrane.Engine.Interface;

/// <summary>
/// An on/off control. The normal set notifies <see cref="OnValueChanged"/> when the state changes;
/// the silent set does not. In a group, switching one on switches the others off.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while the toggle is on; may be null.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    private void Set(bool on, bool notify)
    {
        if (_isOn == on) return;
        _isOn = on;
        if (Graphic is not null) Graphic.Enabled = on;
        if (on) _group?.NotifyOn(this, notify);
        if (notify) OnValueChanged.Invoke(on);
    }

    public override void OnClick()
    {
        if (!Interactable) return;
        // A group that may not be left empty keeps its last toggle on.
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }
}
