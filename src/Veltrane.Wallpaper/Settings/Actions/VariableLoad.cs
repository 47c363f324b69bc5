using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>
/// The load shared by every load action: read the entry named after the variable, with its initial
/// value as the default; log when asked; set it, forced when the action raises events. The two
/// switches are read at the moment they matter, since the scene may change them between runs.
/// </summary>
internal static class VariableLoad
{
    public static void Load(KeyValueStore store, Log log, TrackedVariable<bool> v, TrackedReference<bool> debug, TrackedReference<bool> raiseEvent, string line) =>
        Apply(log, v, store.Load(v.Name, v.InitialValue), debug, raiseEvent, line);

    public static void Load(KeyValueStore store, Log log, TrackedVariable<int> v, TrackedReference<bool> debug, TrackedReference<bool> raiseEvent, string line) =>
        Apply(log, v, store.Load(v.Name, v.InitialValue), debug, raiseEvent, line);

    public static void Load(KeyValueStore store, Log log, TrackedVariable<float> v, TrackedReference<bool> debug, TrackedReference<bool> raiseEvent, string line) =>
        Apply(log, v, store.Load(v.Name, v.InitialValue), debug, raiseEvent, line);

    public static void Load(KeyValueStore store, Log log, TrackedVariable<Color> v, TrackedReference<bool> debug, TrackedReference<bool> raiseEvent, string line) =>
        Apply(log, v, store.Load(v.Name, v.InitialValue), debug, raiseEvent, line);

    /// <summary>Strings are logged by concatenation: <paramref name="prefix"/>, the name, " c:", the text.</summary>
    public static void Load(KeyValueStore store, Log log, TrackedVariable<string> v, TrackedReference<bool> debug, TrackedReference<bool> raiseEvent, string prefix)
    {
        var loaded = store.Load(v.Name, v.InitialValue);
        if (debug.Value) log.Info(prefix + v.Name + " c:" + LogText.Of(loaded));
        v.Set(loaded, raiseEvent.Value);
    }

    private static void Apply<T>(Log log, TrackedVariable<T> v, T loaded, TrackedReference<bool> debug, TrackedReference<bool> raiseEvent, string line)
    {
        if (debug.Value) log.Info(LogText.Line(line, v.Name, LogText.Of(loaded)));
        v.Set(loaded, raiseEvent.Value);
    }
}
