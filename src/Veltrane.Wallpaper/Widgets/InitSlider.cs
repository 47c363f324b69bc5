using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Shows an int setting on the slider of its object, silently, each time it is enabled.</summary>
public sealed class InitSlider : Component
{
    private bool _warned;

    /// <summary>The slider, looked up on the own object.</summary>
    public Slider? toggle;

    public required SharedVariable<int> value;

    protected override void OnEnable()
    {
        toggle = ControlLookup.Find<Slider>(this, ref _warned);
        toggle?.SetValueWithoutNotify(value.Value);
    }
}
