using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Hooks;

/// <summary>A hook that raises a list of events, in list order, then the event carrying its object.</summary>
public abstract class VoidHookList : Component
{
    /// <summary>An empty entry is skipped.</summary>
    public List<TrackedEvent?> _eventList = new();
    public TrackedEvent<SceneObject>? _eventWithObjectReference;
    public ObjectSelector? _selectObjectReference;

    protected void RunHook()
    {
        // By index: a listener that edits the list must not break the walk.
        for (var i = 0; i < _eventList.Count; i++)
            _eventList[i]?.Raise();
        HookStep.RaiseWithObject(this, _eventWithObjectReference, _selectObjectReference);
    }
}
