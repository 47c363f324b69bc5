/*
 * Runs registered callbacks on the raising thread, with or without a value; registration appends
 * to a ListenerList and raising walks its current array.
 */
namespace Veltrane.Engine.Variables;

/// <summary>An event asset without argument; listeners run synchronously, in the order they were connected.</summary>
public sealed class TrackedEvent
{
    private ListenerList<Action> _listeners;

    public TrackedEvent(string name = "") => Name = name;

    public string Name { get; }

    public int ListenerCount => _listeners.Count;

    public void Register(Action listener) => _listeners.Add(listener);

    /// <summary>
    /// Matches by delegate equality and drops only the first match: a listener registered twice
    /// still runs once per raise; an unknown one is ignored.
    /// </summary>
    public void Unregister(Action listener) => _listeners.Remove(listener);

    public void Raise()
    {
        foreach (var listener in _listeners.Snapshot)
            listener();
    }

    public override string ToString() => Name;
}

/// <summary>An event asset carrying one value.</summary>
public sealed class TrackedEvent<T>
{
    private ListenerList<Action<T>> _listeners;

    public TrackedEvent(string name = "") => Name = name;

    public string Name { get; }

    public int ListenerCount => _listeners.Count;

    public void Register(Action<T> listener) => _listeners.Add(listener);

    public void Unregister(Action<T> listener) => _listeners.Remove(listener);

    public void Raise(T value)
    {
        // With A and B registered, if A unregisters B here, B still gets this value but not the
        // next.
        foreach (var listener in _listeners.Snapshot)
            listener(value);
    }

    public override string ToString() => Name;
}
