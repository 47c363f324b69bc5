using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Stores a bool variable's current value under its own name; the variable comes as the argument.</summary>
public sealed class SaveVariable : VariableAction<TrackedVariable<bool>>
{
    private readonly KeyValueStore _store;
    private readonly Log _log;

    public SaveVariable(KeyValueStore store, Log log)
    {
        _store = store;
        _log = log;
    }

    public TrackedReference<bool> debug = new(false);

    public override void Do(TrackedVariable<bool> b)
    {
        var value = b.Value;
        if (debug.Value) _log.Info(LogText.Line("SAVE VARIABLE BOOL name:{0} c:{1}", b.Name, LogText.Of(value)));
        _store.Save(b.Name, value);
    }
}
