/*
 * Announces something to registered callbacks, with or without one value. Both classes keep
 * callbacks in a ListenerList, whose array is replaced on change, so a raise finishes over the
 * array it began with.
 */
namespace Veltrane.Engine.Variables;

/// <summary>A scene event without argument; raising it calls every listener synchronously.</summary>
public sealed class SharedEvent
{
    /// <summary>
    /// Must not be readonly: ListenerList is a mutable struct, so Add would then change only a
    /// copy.
    /// </summary>
    private ListenerList<Action> _listeners;

    public SharedEvent(string name = "") => Name = name;

    public string Name { get; }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void Raise()
    {
        foreach (var listener in _listeners.Snapshot)
            listener();
    }

    public override string ToString() => Name;
}

/// <summary>A scene event with one argument.</summary>
public sealed class SharedEvent<T>
{
    private ListenerList<Action<T>> _listeners;

    public SharedEvent(string name = "") => Name = name;

    public string Name { get; }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void Raise(T value)
    {
        // A listener that throws ends the loop: later ones miss this value and the exception
        // reaches Raise's caller.
        foreach (var listener in _listeners.Snapshot)
            listener(value);
    }

    public override string ToString() => Name;
}
