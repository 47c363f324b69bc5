using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Loads one bool variable from the entry named after it; its initial value when there is none.</summary>
public sealed class LoadBoolAction : VariableAction
{
    private readonly KeyValueStore _store;
    private readonly Log _log;

    public LoadBoolAction(KeyValueStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    public required TrackedVariable<bool> variable;
    public TrackedReference<bool> debug = new(false);
    public TrackedReference<bool> raiseEvent = new(false);

    public override void Do() => StoredKind.Bool.Load(_store, _log, variable, debug.Value, raiseEvent.Value);
}
