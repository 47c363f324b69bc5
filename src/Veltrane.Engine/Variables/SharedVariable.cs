namespace Veltrane.Engine.Variables;

/// <summary>A value asset whose normal set notifies its listeners and whose silent set does not.</summary>
public sealed class SharedVariable<T> : IVariable<T>
{
    private ListenerList<Action<T>> _listeners;

    public SharedVariable(string name, T initialValue)
    {
        Name = name;
        InitialValue = initialValue;
        Value = initialValue;
    }

    public string Name { get; }

    public T InitialValue { get; }

    public T Value { get; private set; }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Adds <paramref name="listener"/> and runs it once now with the present value, so a control shows it at once.</summary>
    public void ConnectAndApply(Action<T> listener)
    {
        _listeners.Add(listener);
        listener(Value);
    }

    /// <summary>Stores the value, then runs every listener with it.</summary>
    public void Set(T value)
    {
        Value = value;
        foreach (var listener in _listeners.Snapshot)
            listener(value);
    }

    /// <summary>A shared variable notifies on every set, so the force flag changes nothing.</summary>
    void IVariable<T>.Set(T value, bool force) => Set(value);

    public void SetSilently(T value) => Value = value;

    public override string ToString() => $"{Name} = {Value}";
}
