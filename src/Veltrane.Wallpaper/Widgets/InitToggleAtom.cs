using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Shows a bool variable on the toggle of its object, silently, and fires its "On" or "Off" animation, each time it is enabled.</summary>
public sealed class InitToggleAtom : Component
{
    private bool _warned;

    public Toggle? toggle;

    public required TrackedVariable<bool> value;

    protected override void OnEnable()
    {
        toggle = ControlLookup.Find<Toggle>(this, ref _warned);
        toggle?.SetIsOnWithoutNotify(value.Value);
        ControlLookup.Trigger(this, value.Value);
    }

    public void SetStateAnim(bool b) => ControlLookup.Trigger(this, b);
}
