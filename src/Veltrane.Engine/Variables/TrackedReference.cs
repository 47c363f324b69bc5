namespace Veltrane.Engine.Variables;

/// <summary>Either a constant of its own or bound to a variable; reads and writes go to whichever is in force.</summary>
public sealed class TrackedReference<T>
{
    private T _constant;

    public TrackedReference(T constant) => _constant = constant;

    public TrackedReference(TrackedVariable<T> variable)
    {
        Variable = variable;
        _constant = variable.InitialValue;
    }

    public TrackedVariable<T>? Variable { get; private set; }

    public bool UsesConstant => Variable is null;

    public T Value
    {
        get => Variable is null ? _constant : Variable.Value;
        set
        {
            if (Variable is null) _constant = value;
            else Variable.Set(value);
        }
    }

    public void Bind(TrackedVariable<T> variable) => Variable = variable;

    public void UseConstant(T constant)
    {
        Variable = null;
        _constant = constant;
    }

    public static implicit operator T(TrackedReference<T> reference) => reference.Value;
}
