using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Shows a bool setting on the toggle of its object, silently, and fires its "On" or "Off" animation, each time it is enabled.</summary>
public sealed class InitToggle : ToggleBinding
{
    public required SharedVariable<bool> value;

    private protected override IVariable<bool> Bound => value;
}
