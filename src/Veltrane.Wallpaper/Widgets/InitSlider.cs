using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Shows an int setting on the slider of its object, silently, each time it is enabled.</summary>
public sealed class InitSlider : SliderBinding
{
    public required SharedVariable<int> value;

    private protected override float Shown => value.Value;
}
