using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Shows a bool variable on the toggle of its object, silently, and fires its "On" or "Off" animation, each time it is enabled.</summary>
public sealed class InitToggleAtom : ToggleBinding
{
    public required TrackedVariable<bool> value;

    private protected override IVariable<bool> Bound => value;
}
