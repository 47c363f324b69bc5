using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Stores the value it is given under the variable's name; the variable supplies only the key.</summary>
public sealed class SaveFloatAction : VariableAction<float>
{
    private readonly KeyValueStore _store;
    private readonly Log _log;

    public SaveFloatAction(KeyValueStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    public required TrackedVariable<float> variable;
    public TrackedReference<bool> debug = new(false);

    public override void Do(float f) => StoredKind.Float.Write(_store, _log, variable.Name, f, debug.Value);
}
