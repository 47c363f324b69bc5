using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Switches its object's mask on whenever it is enabled or disabled; there is no scene-design mode to keep it off.</summary>
public sealed class AutoMask : Component
{
    protected override void OnEnable() => SwitchOn();

    protected override void OnDisable() => SwitchOn();

    private void SwitchOn()
    {
        if (GetComponent<Mask>() is { } mask) mask.Enabled = true;
    }
}
