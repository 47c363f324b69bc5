using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Stores the value it is given under the variable's name; the variable supplies only the key.</summary>
public sealed class SaveColorAction : VariableAction<Color>
{
    private readonly KeyValueStore _store;
    private readonly Log _log;

    public SaveColorAction(KeyValueStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    public required TrackedVariable<Color> variable;
    public TrackedReference<bool> debug = new(false);

    public override void Do(Color color) => StoredKind.Color.Write(_store, _log, variable.Name, color, debug.Value);
}
