using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>
/// Stores the text it is given under the variable's name; the variable supplies only the key. An
/// absent text is not stored, so the entry keeps what it held.
/// </summary>
public sealed class SaveStringAction : VariableAction<string?>
{
    private readonly KeyValueStore _store;
    private readonly Log _log;

    public SaveStringAction(KeyValueStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    public required TrackedVariable<string> variable;
    public TrackedReference<bool> debug = new(false);

    public override void Do(string? s) => StoredKind.String.Write(_store, _log, variable.Name, s!, debug.Value);
}
