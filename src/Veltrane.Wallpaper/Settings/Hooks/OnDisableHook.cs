using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Hooks;

/// <summary>
/// Raises its events each time it stops being enabled: its object or an ancestor hidden, the hook
/// switched off, or its object destroyed while enabled. A hook that never was enabled raises nothing.
/// </summary>
public sealed class OnDisableHook : Component
{
    public TrackedEvent? _event;
    public TrackedEvent<SceneObject>? _eventWithObjectReference;
    public ObjectSelector? _selectObjectReference;

    protected override void OnDisable()
    {
        _event?.Raise();
        HookStep.RaiseWithObject(this, _eventWithObjectReference, _selectObjectReference);
    }
}
