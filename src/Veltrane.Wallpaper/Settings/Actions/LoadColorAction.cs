using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Loads one colour variable from the entry named after it; its initial value when there is none.</summary>
public sealed class LoadColorAction : VariableAction
{
    private readonly KeyValueStore _store;
    private readonly Log _log;

    public LoadColorAction(KeyValueStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    public required TrackedVariable<Color> variable;
    public TrackedReference<bool> debug = new(false);
    public TrackedReference<bool> raiseEvent = new(false);

    public override void Do() => StoredKind.Color.Load(_store, _log, variable, debug.Value, raiseEvent.Value);
}
