using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Writes one of the motion texts on a label each time it is shown: the source is known only once the devices are attached.</summary>
public sealed class MotionWordsLabel : Component
{
    public required TextLabel label;
    public required Func<MotionWords, string> pick;

    protected override void OnEnable() => label.Text = pick(MotionWords.For(Platform.Sensors));
}
