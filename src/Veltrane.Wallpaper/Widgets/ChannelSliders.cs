using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>
/// The three channel sliders of a colour editor (<see cref="UIColorRGB"/>, <see cref="UIColorRGBAtom"/>):
/// heard while the editor is enabled, each move handed to <see cref="ChannelChanged"/>.
/// </summary>
public abstract class ChannelSliders : Component
{
    public Slider? R;
    public Slider? G;
    public Slider? B;

    protected override void OnEnable()
    {
        if (R is not null) R.OnValueChanged.AddListener(_ => OnRChange(R.Value));
        if (G is not null) G.OnValueChanged.AddListener(_ => OnGChange(G.Value));
        if (B is not null) B.OnValueChanged.AddListener(_ => OnBChange(B.Value));
        Show();
    }

    protected override void OnDisable() => RemoveListeners();

    protected override void OnDestroy() => RemoveListeners();

    public void OnRChange(float v) => ChannelChanged();

    public void OnGChange(float v) => ChannelChanged();

    public void OnBChange(float v) => ChannelChanged();

    /// <summary>Puts the edited colour on the sliders as the editor opens.</summary>
    private protected abstract void Show();

    /// <summary>The colour the sliders edit now, or none.</summary>
    private protected abstract Engine.Rendering.Color? Edited { get; }

    /// <summary>Shows a colour that changed elsewhere (a random theme, a key, the other process) while the editor is open.</summary>
    private protected abstract void Follow(Engine.Rendering.Color c);

    // Sliders left behind by such a change would turn the next drag into a mix of the old colour and the new.
    protected override void OnUpdate()
    {
        if (Edited is not { } c || Shows(R, c.r) && Shows(G, c.g) && Shows(B, c.b)) return;
        Follow(c);
    }

    private static bool Shows(Slider? slider, float channel) =>
        slider is null || MathF.Abs(slider.Value - Math.Clamp(channel, slider.MinValue, slider.MaxValue)) < 1e-4f;

    private protected abstract void ChannelChanged();

    private protected void SetChannels(Engine.Rendering.Color c)
    {
        R?.SetValueWithoutNotify(c.r);
        G?.SetValueWithoutNotify(c.g);
        B?.SetValueWithoutNotify(c.b);
    }

    private void RemoveListeners()
    {
        R?.OnValueChanged.RemoveAllListeners();
        G?.OnValueChanged.RemoveAllListeners();
        B?.OnValueChanged.RemoveAllListeners();
    }
}
