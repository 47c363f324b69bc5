using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>
/// Shows the random theme timer's progress as the fill of an image. While the timer's progress is 0
/// a sliver stays visible, so the ring reads as a timer rather than as nothing.
/// </summary>
public sealed class ClockShape : Component
{
    private const float Sliver = 0.001f;

    public required Image tiktak;

    /// <summary>The same variable object as the timer's <c>clockPercent</c>.</summary>
    public required SharedVariable<float> percent;

    protected override void OnStart() => ShowPercent();

    protected override void OnEnable() => ShowPercent();

    /// <summary>Shows <paramref name="f"/>, or the sliver while the timer's own progress is still 0.</summary>
    public void OnTikTak(float f) => tiktak.FillAmount = percent.Value > 0f ? f : Sliver;

    private void ShowPercent() => tiktak.FillAmount = percent.Value > 0f ? percent.Value : Sliver;
}
