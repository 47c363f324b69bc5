using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>
/// Shows a variable on the slider of its object, silently, each time it is enabled
/// (<see cref="InitSlider"/>, <see cref="InitSliderAtom"/>).
/// </summary>
public abstract class SliderBinding : Component
{
    private bool _warned;

    /// <summary>The slider, looked up on the own object.</summary>
    public Slider? toggle;

    /// <summary>The variable's value as the slider shows it.</summary>
    private protected abstract float Shown { get; }

    protected override void OnEnable() => Find()?.SetValueWithoutNotify(Shown);

    private protected Slider? Find() => toggle = ControlLookup.Find<Slider>(this, ref _warned);
}
