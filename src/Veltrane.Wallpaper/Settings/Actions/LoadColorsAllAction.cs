using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Loads every colour variable of a list, in list order, each from the entry named after it.</summary>
public sealed class LoadColorsAllAction : VariableAction
{
    private readonly KeyValueStore _store;
    private readonly Log _log;

    public LoadColorsAllAction(KeyValueStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    /// <summary>An empty entry is skipped.</summary>
    public List<TrackedVariable<Color>?> listVariables = new();
    public TrackedReference<bool> debug = new(false);
    public TrackedReference<bool> raiseEvent = new(false);

    public override void Do()
    {
        // By index: a change listener that edits the list must not break the walk.
        for (var i = 0; i < listVariables.Count; i++)
        {
            if (listVariables[i] is { } v)
                StoredKind.Color.Load(_store, _log, v, debug.Value, raiseEvent.Value);
        }
    }
}
