using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Stores the value it is given under the variable's name; the variable supplies only the key.</summary>
public abstract class SaveValueAction<T> : VariableAction<T>
{
    private readonly KeyValueStore _store;
    private readonly Log _log;
    private readonly StoredKind<T> _kind;

    private protected SaveValueAction(KeyValueStore store, Log log, StoredKind<T> kind)
    {
        _store = store;
        _log = log;
        _kind = kind;
    }

    public required TrackedVariable<T> variable;
    public TrackedReference<bool> debug = new(false);

    public override void Do(T value) => _kind.Write(_store, _log, variable.Name, value, debug.Value);
}
