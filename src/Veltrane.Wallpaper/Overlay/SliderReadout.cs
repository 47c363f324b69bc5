using System.Globalization;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Writes a slider's value beside it, in the given format, whenever the value shown changes.</summary>
public sealed class SliderReadout : Component
{
    public required Slider slider;
    public required TextLabel label;
    public string format = "0.00";

    private float _shown = float.NaN;

    protected override void OnEnable() => _shown = float.NaN;

    protected override void OnUpdate()
    {
        if (slider.Value == _shown) return;
        _shown = slider.Value;
        label.Text = _shown.ToString(format, CultureInfo.InvariantCulture);
    }
}
