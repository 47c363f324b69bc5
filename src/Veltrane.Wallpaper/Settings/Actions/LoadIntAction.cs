using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Loads one int variable from the entry named after it; its initial value when there is none.</summary>
public sealed class LoadIntAction : VariableAction
{
    private readonly KeyValueStore _store;
    private readonly Log _log;

    public LoadIntAction(KeyValueStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    public required TrackedVariable<int> variable;
    public TrackedReference<bool> debug = new(false);
    public TrackedReference<bool> raiseEvent = new(false);

    public override void Do() => StoredKind.Int.Load(_store, _log, variable, debug.Value, raiseEvent.Value);
}
