using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>
/// Shows a bool variable of either kind on the toggle of its object, silently, and fires its "On" or
/// "Off" animation, each time it is enabled (<see cref="InitToggle"/>, <see cref="InitToggleAtom"/>).
/// </summary>
public abstract class ToggleBinding : Component
{
    private bool _warned;

    public Toggle? toggle;

    private protected abstract IVariable<bool> Bound { get; }

    protected override void OnEnable()
    {
        toggle = ControlLookup.Find<Toggle>(this, ref _warned);
        var on = Bound.Value;
        toggle?.SetIsOnWithoutNotify(on);
        ControlLookup.Trigger(this, on);
    }

    public void SetStateAnim(bool b) => ControlLookup.Trigger(this, b);
}
