using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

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

    /// <summary>The binding of a float variable; the settings keep none of the shared kind.</summary>
    public static SliderBinding For(IVariable<float> variable) => variable is TrackedVariable<float> tracked
        ? new InitSliderAtom { value = tracked }
        : throw new ArgumentException($"No slider binding for {variable.GetType().Name}.", nameof(variable));

    protected override void OnEnable() => Find()?.SetValueWithoutNotify(Shown);

    private protected Slider? Find() => toggle = ControlLookup.Find<Slider>(this, ref _warned);
}
