using Veltrane.Engine;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings.Actions;
using Veltrane.Wallpaper.Settings.Hooks;

namespace Veltrane.Wallpaper.Scene;

/// <summary>
/// One-line persistence of tracked variables by name, for each area's wiring file:
/// <c>SaveOnChange(a.speedDeform, w.Platform)</c> stores every change, and
/// <c>LoadAtStart(w.Managers, w.Platform, a.speedDeform, a.bloom)</c> reads the stored values
/// back each time that object becomes enabled, which for an object active from the start is once,
/// while the scene loads, before any first frame.
/// </summary>
public static class PersistenceWiring
{
    public static SaveBoolAction SaveOnChange(TrackedVariable<bool> v, Platform platform, TrackedReference<bool>? debug = null)
    {
        var save = new SaveBoolAction(platform.Prefs, platform.Log) { variable = v, debug = debug ?? new(false) };
        v.Changed.Register(save.Do);
        return save;
    }

    public static SaveIntAction SaveOnChange(TrackedVariable<int> v, Platform platform, TrackedReference<bool>? debug = null)
    {
        var save = new SaveIntAction(platform.Prefs, platform.Log) { variable = v, debug = debug ?? new(false) };
        v.Changed.Register(save.Do);
        return save;
    }

    public static SaveFloatAction SaveOnChange(TrackedVariable<float> v, Platform platform, TrackedReference<bool>? debug = null)
    {
        var save = new SaveFloatAction(platform.Prefs, platform.Log) { variable = v, debug = debug ?? new(false) };
        v.Changed.Register(save.Do);
        return save;
    }

    public static SaveStringAction SaveOnChange(TrackedVariable<string> v, Platform platform, TrackedReference<bool>? debug = null)
    {
        var save = new SaveStringAction(platform.Prefs, platform.Log) { variable = v, debug = debug ?? new(false) };
        v.Changed.Register(save.Do);
        return save;
    }

    public static SaveColorAction SaveOnChange(TrackedVariable<Color> v, Platform platform, TrackedReference<bool>? debug = null)
    {
        var save = new SaveColorAction(platform.Prefs, platform.Log) { variable = v, debug = debug ?? new(false) };
        v.Changed.Register(save.Do);
        return save;
    }

    /// <summary>
    /// Loads <paramref name="variables"/> each time <paramref name="host"/> becomes enabled. A
    /// loaded value that differs from the current one notifies its listeners; an equal one does not.
    /// </summary>
    public static LoadAction LoadAtStart(SceneObject host, Platform platform, params ITrackedVariable?[] variables) =>
        LoadAtStart(host, platform, raiseEvent: false, variables);

    /// <summary>As above; with <paramref name="raiseEvent"/> every loaded variable notifies its listeners, changed or not.</summary>
    public static LoadAction LoadAtStart(SceneObject host, Platform platform, bool raiseEvent, params ITrackedVariable?[] variables)
    {
        var load = new LoadAction(platform.Prefs, platform.Log) { raiseEvent = new(raiseEvent) };
        load._variables.AddRange(variables);
        var loadEvent = new TrackedEvent("load " + host.Name);
        loadEvent.Register(load.Do);
        host.AddComponent(new OnEnableListHook { _eventList = { loadEvent } });
        return load;
    }
}
