using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>
/// Loads a list of variables of mixed kinds, in list order, each from the entry named after it.
/// Empty entries and kinds the store does not keep are skipped without a word.
/// </summary>
public sealed class LoadAction : VariableAction
{
    private readonly KeyValueStore _store;
    private readonly Log _log;

    public LoadAction(KeyValueStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    public List<ITrackedVariable?> _variables = new();
    public TrackedReference<bool> debug = new(false);
    public TrackedReference<bool> raiseEvent = new(false);

    public override void Do()
    {
        // By index: a change listener that edits the list must not break the walk.
        for (var i = 0; i < _variables.Count; i++)
            StoredKind.Of(_variables[i])?.LoadListed(_variables[i]!, _store, _log, debug.Value, raiseEvent.Value);
    }
}
