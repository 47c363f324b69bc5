using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Shows a float variable on the slider of its object, silently, each time it is enabled; <see cref="OnReset"/> moves it back to the initial value and notifies.</summary>
public sealed class InitSliderAtom : Component
{
    private bool _warned;

    public Slider? toggle;

    public required TrackedVariable<float> value;

    protected override void OnEnable()
    {
        toggle = ControlLookup.Find<Slider>(this, ref _warned);
        toggle?.SetValueWithoutNotify(value.Value);
    }

    /// <summary>The one operation of the bound controls that notifies: the slider's listeners run as on a drag.</summary>
    public void OnReset()
    {
        toggle = ControlLookup.Find<Slider>(this, ref _warned);
        if (toggle is not null) toggle.Value = value.InitialValue;
    }
}
