namespace Veltrane.Engine.Variables;

/// <summary>The kind-independent face of a tracked variable, for lists that mix value kinds.</summary>
public interface ITrackedVariable
{
    string Name { get; }

    Type ValueType { get; }

    object? BoxedValue { get; }
}
