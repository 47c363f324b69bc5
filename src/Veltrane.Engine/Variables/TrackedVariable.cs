using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Variables;

/// <summary>
/// A named value asset. A normal set notifies only when the value changes; a forced set always
/// notifies. The name is the storage key, so it must be unique per value kind.
/// </summary>
public sealed class TrackedVariable<T> : ITrackedVariable, IVariable<T>
{
    private T _value;

    public TrackedVariable(string name, T initialValue)
    {
        Name = name;
        InitialValue = initialValue;
        _value = initialValue;
    }

    public string Name { get; }

    public T InitialValue { get; }

    /// <summary>Raised with the new value after it is stored.</summary>
    public TrackedEvent<T> Changed { get; } = new();

    public T Value
    {
        get => _value;
        set => Set(value);
    }

    public Type ValueType => typeof(T);

    public object? BoxedValue => _value;

    /// <summary>Replaces the value; listeners run when it differs, or always when forced.</summary>
    public void Set(T value, bool force = false)
    {
        var differs = !EqualityComparer<T>.Default.Equals(_value, value);
        _value = value;
        if (differs || force)
            Changed.Raise(value);
    }

    /// <summary>
    /// Connects <paramref name="listener"/> to the changes and runs it once now with the present value,
    /// so what follows the variable shows it without waiting for a change.
    /// </summary>
    public void ConnectAndApply(Action<T> listener)
    {
        Changed.Register(listener);
        listener(_value);
    }

    void IVariable<T>.AddListener(Action<T> listener) => Changed.Register(listener);

    /// <summary>Replaces the value without running any listener.</summary>
    public void SetSilently(T value) => _value = value;

    /// <summary>Back to the initial value, through the normal set or silently.</summary>
    public void Reset(bool silent = false)
    {
        if (silent) SetSilently(InitialValue);
        else Set(InitialValue);
    }

    /// <summary>The variable itself: its name and kind, not its value.</summary>
    public override string ToString() => $"{Name} ({KindName}Variable)";

    private static string KindName =>
        typeof(T) == typeof(bool) ? "Bool"
        : typeof(T) == typeof(int) ? "Int"
        : typeof(T) == typeof(float) ? "Float"
        : typeof(T) == typeof(string) ? "String"
        : typeof(T) == typeof(Color) ? "Color"
        : typeof(T).Name;
}
