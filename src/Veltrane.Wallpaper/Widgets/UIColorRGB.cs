using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>
/// Edits one colour variable with three channel sliders, shows it on a preview and raises
/// <see cref="updateColor"/> after every change it makes. Slider values are the channels as they
/// are; alpha becomes 1 as soon as a slider moves.
/// </summary>
public sealed class UIColorRGB : ChannelSliders
{
    public string title = "";
    public required Graphic colorActual;
    public required SharedVariable<Color> colorToSet;
    public required SharedVariable<Color> colorToSetDef;
    public required SharedEvent updateColor;

    private protected override void Show() => SetSliderData(colorToSet.Value);

    private protected override Color? Edited => colorToSet.Value;

    private protected override void Follow(Color c) => SetSliderData(c);

    public void SetSliderData(Color c)
    {
        SetChannels(c);
        SetColorActive();
    }

    /// <summary>
    /// Reads the variable and not the sliders, so the variable must be set first.
    /// </summary>
    public void SetColorActive() => colorActual.Color = colorToSet.Value;

    /// <summary>A whole colour set at once (typed): the sliders follow silently and the change goes out as a slider's would.</summary>
    public void SetColor(Color c)
    {
        colorToSet.Set(c);
        SetSliderData(c);
        updateColor.Raise();
    }

    public void Reset()
    {
        // Copies the default as it is, alpha included, unlike a slider move.
        colorToSet.Set(colorToSetDef.Value);
        SetSliderData(colorToSet.Value);
        SetColorActive();
        updateColor.Raise();
    }

    private protected override void ChannelChanged()
    {
        colorToSet.Set(SliderColor.Read(R, G, B, colorToSet.Value));
        SetColorActive();
        updateColor.Raise();
    }
}
