namespace Veltrane.Engine.Variables;

/// <summary>
/// Either kind of variable (<see cref="TrackedVariable{T}"/>, <see cref="SharedVariable{T}"/>) as
/// the settings and the bound controls use it: a value, its initial value, a normal set, a silent set
/// and change listeners.
/// </summary>
public interface IVariable<T>
{
    string Name { get; }

    T Value { get; }

    T InitialValue { get; }

    /// <summary>
    /// The variable's normal set. A tracked variable notifies when the value differs, or always when
    /// forced; a shared variable always notifies.
    /// </summary>
    void Set(T value, bool force);

    /// <summary>Replaces the value without running any listener.</summary>
    void SetSilently(T value);

    /// <summary>Runs <paramref name="listener"/> with the new value after each notifying set.</summary>
    void AddListener(Action<T> listener);
}
