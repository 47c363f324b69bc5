using System.Globalization;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>
/// Edits the one of several tracked colours whose toggle is on (the last in list order when several
/// are) with three channel sliders. Changes reach the rest of the scene through the variable's own
/// change event.
/// </summary>
public sealed class UIColorRGBAtom : ChannelSliders
{
    public List<ColorToggleComponent> colorsList = new();
    public TrackedVariable<Color>? colorToSet;
    public ColorToggleComponent? colorActiveComponent;

    private protected override void Show() => GetActiveColor();

    private protected override Color? Edited => colorToSet?.Value;

    private protected override void Follow(Color c) => SetChannels(c);

    public void GetActiveColor()
    {
        var log = Platform.Log;
        log.Info(string.Format(CultureInfo.InvariantCulture, " colorsList : {0} ", colorsList.Count));
        // Runs through the whole list without a break, so with entries 0 and 2 on, entry 2 wins.
        // With none on, the earlier choice stays.
        foreach (var entry in colorsList)
        {
            // An entry without a toggle counts as off.
            if (entry.toggle is not { IsOn: true }) continue;
            colorActiveComponent = entry;
            colorToSet = entry.variable;
        }
        log.Info(" active variable name=" + colorActiveComponent?.variable.Name);
        // No toggle has ever been on: nothing to show yet.
        if (colorToSet is not null) SetSliderData(colorToSet.Value);
    }

    public void SetSliderData(Color c)
    {
        Platform.Log.Info(string.Format(CultureInfo.InvariantCulture, " set slider : {0} ", c));
        SetChannels(c);
    }

    /// <summary>A whole colour set at once (typed) on the edited face: the sliders follow silently, the variable tells the rest.</summary>
    public void SetColor(Color c)
    {
        if (colorToSet is null) return;
        colorToSet.Set(c);
        SetChannels(c);
    }

    public void Reset()
    {
        if (colorToSet is null) return;
        colorToSet.Reset();
        // The variable's reset does not touch the sliders from here, so they are reloaded from its
        // new value.
        SetSliderData(colorToSet.Value);
    }

    private protected override void ChannelChanged()
    {
        if (colorToSet is null) return;
        colorToSet.Set(SliderColor.Read(R, G, B, colorToSet.Value));
    }
}
