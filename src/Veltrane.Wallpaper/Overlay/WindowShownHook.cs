using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Tells the overlay when its window is shown and hidden.</summary>
public sealed class WindowShownHook : Component
{
    public required SettingsOverlay overlay;

    protected override void OnEnable() => overlay.Shown(SceneObject);

    protected override void OnDisable() => overlay.Hidden(SceneObject);
}
