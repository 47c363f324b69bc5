/*
 * Lets one set of sliders edit whichever tracked colour is selected by its toggle. GetActiveColor
 * picks the entry and loads its colour into the sliders; slider moves then go through
 * ChannelChanged into that variable. Nothing here watches the toggles, so GetActiveColor has to be
 * called again when the selection changes during the enabled time.
 */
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
public sealed class UIColorRGBAtom : Component
{
    public List<ColorToggleComponent> colorsList = new();
    public Slider? R;
    public Slider? G;
    public Slider? B;
    /// <summary>
    /// Set together with colorActiveComponent by GetActiveColor; null until a toggle has been found
    /// on.
    /// </summary>
    public TrackedVariable<Color>? colorToSet;
    public ColorToggleComponent? colorActiveComponent;

    protected override void OnEnable()
    {
        if (R is not null) R.OnValueChanged.AddListener(_ => OnRChange(R.Value));
        if (G is not null) G.OnValueChanged.AddListener(_ => OnGChange(G.Value));
        if (B is not null) B.OnValueChanged.AddListener(_ => OnBChange(B.Value));
        GetActiveColor();
    }

    protected override void OnDisable() => RemoveListeners();

    protected override void OnDestroy() => RemoveListeners();

    private void RemoveListeners()
    {
        R?.OnValueChanged.RemoveAllListeners();
        G?.OnValueChanged.RemoveAllListeners();
        B?.OnValueChanged.RemoveAllListeners();
    }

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

    /// <summary>
    /// Sets the sliders silently; a notification would run ChannelChanged and write the colour back
    /// with alpha 1 merely because it was selected.
    /// </summary>
    public void SetSliderData(Color c)
    {
        Platform.Log.Info(string.Format(CultureInfo.InvariantCulture, " set slider : {0} ", c));
        R?.SetValueWithoutNotify(c.r);
        G?.SetValueWithoutNotify(c.g);
        B?.SetValueWithoutNotify(c.b);
    }

    public void OnRChange(float v) => ChannelChanged();

    public void OnGChange(float v) => ChannelChanged();

    public void OnBChange(float v) => ChannelChanged();

    public void Reset()
    {
        if (colorToSet is null) return;
        colorToSet.Reset();
        // The variable's reset does not touch the sliders from here, so they are reloaded from its
        // new value.
        SetSliderData(colorToSet.Value);
    }

    private void ChannelChanged()
    {
        // Without a selected colour, slider moves have nothing to write to and are ignored.
        if (colorToSet is null) return;
        colorToSet.Set(SliderColor.Read(R, G, B, colorToSet.Value));
    }
}
