using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Animates a toggle that is bound to no variable.</summary>
public sealed class ToggleAnim : Component
{
    public void SetState(bool b) => ControlLookup.Trigger(this, b);
}
