using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Hooks;

/// <summary>Raises its events each time it becomes enabled, the first time included when its object starts active.</summary>
public sealed class OnEnableHook : Component
{
    public TrackedEvent? _event;
    public TrackedEvent<SceneObject>? _eventWithObjectReference;
    public ObjectSelector? _selectObjectReference;

    protected override void OnEnable()
    {
        _event?.Raise();
        HookStep.RaiseWithObject(this, _eventWithObjectReference, _selectObjectReference);
    }
}
