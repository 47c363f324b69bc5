using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Stores the value it is given under the variable's name; the variable supplies only the key.</summary>
public sealed class SaveIntAction : VariableAction<int>
{
    private readonly KeyValueStore _store;
    private readonly Log _log;

    public SaveIntAction(KeyValueStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    public required TrackedVariable<int> variable;
    public TrackedReference<bool> debug = new(false);

    public override void Do(int i) => StoredKind.Int.Write(_store, _log, variable.Name, i, debug.Value);
}
