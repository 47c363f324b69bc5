using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>One value kind of the store: its read, its write and the lines that log them.</summary>
internal sealed class StoredKind<T> : StoredKind
{
    private readonly Func<KeyValueStore, string, T, T> _read;
    private readonly Action<KeyValueStore, string, T> _write;
    private readonly string _loadLine, _listedLoadLine, _resetLine, _saveLine;

    /// <param name="word">The kind as load and reset lines name it ("bool", "COLOR").</param>
    /// <param name="label">What stands before the value in those lines ("c:", "set :").</param>
    /// <param name="saveWord">The kind as save lines name it ("Bool", "COLOR").</param>
    public StoredKind(string word, string label, string saveWord, Func<KeyValueStore, string, T, T> read, Action<KeyValueStore, string, T> write)
    {
        _read = read;
        _write = write;
        _loadLine = "LOAD " + word + " name:{0} " + label + "{1}";
        _listedLoadLine = "*" + _loadLine;
        _resetLine = "*RESET " + word + " name:{0} " + label + "{1}";
        _saveLine = "SAVE " + saveWord + " name:{0} c:{1}";
    }

    /// <summary>The entry named after the variable; its initial value when there is none.</summary>
    public T Read(KeyValueStore store, TrackedVariable<T> variable) => _read(store, variable.Name, variable.InitialValue);

    /// <summary>The entry of <paramref name="key"/>; <paramref name="fallback"/> when there is none.</summary>
    public T Read(KeyValueStore store, string key, T fallback) => _read(store, key, fallback);

    /// <summary>Stores <paramref name="value"/> under <paramref name="name"/>; an absent value is not stored, so the entry keeps what it held.</summary>
    public void Write(KeyValueStore store, Log log, string name, T value, bool debug)
    {
        if (debug) log.Info(LogText.Line(_saveLine, name, LogText.Of(value)));
        if (value is null) return;
        _write(store, name, value);
    }

    /// <summary>Reads the variable's entry, logs it when asked, and sets it: forced, its listeners hear it even when unchanged.</summary>
    public void Load(KeyValueStore store, Log log, TrackedVariable<T> variable, bool debug, bool force) =>
        Load(store, log, variable, debug, force, _loadLine);

    public override void LoadListed(ITrackedVariable variable, KeyValueStore store, Log log, bool debug, bool force)
    {
        if (variable is TrackedVariable<T> v) Load(store, log, v, debug, force, _listedLoadLine);
    }

    public override void Reset(ITrackedVariable variable, Log log, bool debug, bool force)
    {
        if (variable is not TrackedVariable<T> v) return;
        // The line names the variable itself (name and kind), not its value.
        if (debug) log.Info(LogText.Line(_resetLine, v.Name, v.ToString()));
        v.Set(v.InitialValue, force);
    }

    private void Load(KeyValueStore store, Log log, TrackedVariable<T> variable, bool debug, bool force, string line)
    {
        var loaded = Read(store, variable);
        if (debug) log.Info(LogText.Line(line, variable.Name, LogText.Of(loaded)));
        variable.Set(loaded, force);
    }
}
