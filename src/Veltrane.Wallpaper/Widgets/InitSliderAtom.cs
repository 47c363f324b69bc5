using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Shows a float variable on the slider of its object, silently, each time it is enabled; <see cref="OnReset"/> moves it back to the initial value and notifies.</summary>
public sealed class InitSliderAtom : SliderBinding
{
    public required TrackedVariable<float> value;

    private protected override float Shown => value.Value;

    /// <summary>The one operation of the bound controls that notifies: the slider's listeners run as on a drag.</summary>
    public void OnReset()
    {
        if (Find() is { } slider) slider.Value = value.InitialValue;
    }
}
