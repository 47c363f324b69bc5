/*
 * Keeps three sliders, a preview and a shared colour in step while the component is enabled. A
 * slider move goes through ChannelChanged into the variable, while SetSliderData carries a colour
 * the other way without notifying, so the two directions do not feed each other.
 */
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
public sealed class UIColorRGB : Component
{
    public string title = "";
    public Slider? R;
    public Slider? G;
    public Slider? B;
    public required Graphic colorActual;
    public required SharedVariable<Color> colorToSet;
    public required SharedVariable<Color> colorToSetDef;
    public required SharedEvent updateColor;

    protected override void OnEnable()
    {
        if (R is not null) R.OnValueChanged.AddListener(_ => OnRChange(R.Value));
        if (G is not null) G.OnValueChanged.AddListener(_ => OnGChange(G.Value));
        if (B is not null) B.OnValueChanged.AddListener(_ => OnBChange(B.Value));
        SetSliderData(colorToSet.Value);
    }

    protected override void OnDisable() => RemoveListeners();

    protected override void OnDestroy() => RemoveListeners();

    /// <summary>
    /// The listeners are lambdas that were not stored, so they cannot be removed one by one;
    /// clearing them here keeps a later enable from adding a second set.
    /// </summary>
    private void RemoveListeners()
    {
        R?.OnValueChanged.RemoveAllListeners();
        G?.OnValueChanged.RemoveAllListeners();
        B?.OnValueChanged.RemoveAllListeners();
    }

    public void SetSliderData(Color c)
    {
        R?.SetValueWithoutNotify(c.r);
        G?.SetValueWithoutNotify(c.g);
        B?.SetValueWithoutNotify(c.b);
        SetColorActive();
    }

    /// <summary>
    /// Reads the variable and not the sliders, so the variable must be set first.
    /// </summary>
    public void SetColorActive() => colorActual.Color = colorToSet.Value;

    public void OnRChange(float v) => ChannelChanged();

    public void OnGChange(float v) => ChannelChanged();

    public void OnBChange(float v) => ChannelChanged();

    public void Reset()
    {
        // Copies the default as it is, alpha included, unlike a slider move.
        colorToSet.Set(colorToSetDef.Value);
        SetSliderData(colorToSet.Value);
        SetColorActive();
        updateColor.Raise();
    }

    /// <summary>
    /// Reads all three sliders whichever one moved. The event comes last, so its listeners find the
    /// new colour in the variable.
    /// </summary>
    private void ChannelChanged()
    {
        colorToSet.Set(SliderColor.Read(R, G, B, colorToSet.Value));
        SetColorActive();
        updateColor.Raise();
    }
}
