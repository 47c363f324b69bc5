using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>
/// Returns a list of variables of mixed kinds to their initial values. The store is not touched:
/// a later load brings the stored values back until a save writes over them.
/// </summary>
public sealed class ResetVariablesAction : VariableAction
{
    private readonly Log _log;

    public ResetVariablesAction(Log log) => _log = log;

    /// <summary>The same shape as the other actions' constructors; the store is not used.</summary>
    public ResetVariablesAction(KeyValueStore store, Log log) : this(log) { }

    public List<ITrackedVariable?> _variables = new();
    public TrackedReference<bool> debug = new(false);
    public TrackedReference<bool> raiseEvent = new(false);

    public override void Do()
    {
        for (var i = 0; i < _variables.Count; i++)
            StoredKind.Of(_variables[i])?.Reset(_variables[i]!, _log, debug.Value, raiseEvent.Value);
    }
}
