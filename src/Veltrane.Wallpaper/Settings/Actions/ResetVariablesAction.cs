using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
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
        {
            switch (_variables[i])
            {
                case TrackedVariable<bool> b:
                    Reset(b, "*RESET bool name:{0} c:{1}");
                    break;
                case TrackedVariable<string> s:
                    Reset(s, "*RESET String name:{0} c:{1}");
                    break;
                case TrackedVariable<int> n:
                    Reset(n, "*RESET int name:{0} c:{1}");
                    break;
                case TrackedVariable<float> f:
                    Reset(f, "*RESET Float name:{0} c:{1}");
                    break;
                case TrackedVariable<Color> c:
                    Reset(c, "*RESET COLOR name:{0} set :{1}");
                    break;
            }
        }
    }

    // The line names the variable itself (name and kind), not its value.
    private void Reset<T>(TrackedVariable<T> v, string line)
    {
        if (debug.Value) _log.Info(LogText.Line(line, v.Name, v.ToString()));
        v.Set(v.InitialValue, raiseEvent.Value);
    }
}
