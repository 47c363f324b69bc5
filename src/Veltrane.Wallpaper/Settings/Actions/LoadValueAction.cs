using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Loads one variable from the entry named after it; its initial value when there is none.</summary>
public abstract class LoadValueAction<T> : VariableAction
{
    private readonly KeyValueStore _store;
    private readonly Log _log;
    private readonly StoredKind<T> _kind;

    private protected LoadValueAction(KeyValueStore store, Log log, StoredKind<T> kind)
    {
        _store = store;
        _log = log;
        _kind = kind;
    }

    public required TrackedVariable<T> variable;
    public TrackedReference<bool> debug = new(false);
    public TrackedReference<bool> raiseEvent = new(false);

    public override void Do() => _kind.Load(_store, _log, variable, debug.Value, raiseEvent.Value);
}
