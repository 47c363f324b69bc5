using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Pairs a toggle of the colour editor with the colour it chooses; the toggle is that of its own object unless the scene gives one.</summary>
public sealed class ColorToggleComponent : Component
{
    public required TrackedVariable<Color> variable;

    public Toggle? toggle;

    protected override void OnCreate() => toggle ??= GetComponent<Toggle>();
}
