namespace Veltrane.Engine.Variables;

/// <summary>An action asset without argument (load and reset actions).</summary>
public abstract class VariableAction
{
    public abstract void Do();
}

/// <summary>An action asset with one typed argument (save actions).</summary>
public abstract class VariableAction<T>
{
    public abstract void Do(T value);
}
