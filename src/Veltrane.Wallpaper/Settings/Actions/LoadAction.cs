using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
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
        for (var i = 0; i < _variables.Count; i++)
        {
            switch (_variables[i])
            {
                case TrackedVariable<bool> b:
                    VariableLoad.Load(_store, _log, b, debug, raiseEvent, "*LOAD bool name:{0} c:{1}");
                    break;
                case TrackedVariable<string> s:
                    VariableLoad.Load(_store, _log, s, debug, raiseEvent, "*LOAD String name:");
                    break;
                case TrackedVariable<int> n:
                    VariableLoad.Load(_store, _log, n, debug, raiseEvent, "*LOAD int name:{0} c:{1}");
                    break;
                case TrackedVariable<float> f:
                    VariableLoad.Load(_store, _log, f, debug, raiseEvent, "*LOAD Float name:{0} c:{1}");
                    break;
                case TrackedVariable<Color> c:
                    VariableLoad.Load(_store, _log, c, debug, raiseEvent, "*LOAD COLOR name:{0} set :{1}");
                    break;
            }
        }
    }
}
