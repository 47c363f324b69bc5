namespace Veltrane.Engine.Host;

/// <summary>No host class is registered under the name asked for.</summary>
public sealed class HostClassNotFoundException : Exception
{
    public HostClassNotFoundException(string className)
        : base($"Class '{className}' is not registered with the host bridge.") => ClassName = className;

    public string ClassName { get; }
}
