namespace Veltrane.Engine.Interface;

/// <summary>
/// A control's event. Listeners connected by the scene's wiring are persistent; those added at run
/// time (an editor while it is enabled) can be removed all at once without touching the wiring.
/// </summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _persistent = Array.Empty<Action<T>>();
    private Action<T>[] _runtime = Array.Empty<Action<T>>();

    public int PersistentCount => _persistent.Length;

    public int RuntimeCount => _runtime.Length;

    /// <summary>A listener of the scene's wiring; <see cref="RemoveAllListeners"/> keeps it.</summary>
    public void AddPersistentListener(Action<T> listener) => _persistent = [.. _persistent, listener];

    public void AddListener(Action<T> listener) => _runtime = [.. _runtime, listener];

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(_runtime, listener);
        if (i < 0) return;
        var next = new Action<T>[_runtime.Length - 1];
        Array.Copy(_runtime, 0, next, 0, i);
        Array.Copy(_runtime, i + 1, next, i, _runtime.Length - i - 1);
        _runtime = next;
    }

    /// <summary>Removes every listener added at run time.</summary>
    public void RemoveAllListeners() => _runtime = Array.Empty<Action<T>>();

    /// <summary>Runs the persistent listeners, then the run-time ones; a listener added meanwhile waits for the next.</summary>
    public void Invoke(T value)
    {
        var persistent = _persistent;
        var runtime = _runtime;
        foreach (var l in persistent) l(value);
        foreach (var l in runtime) l(value);
    }
}
