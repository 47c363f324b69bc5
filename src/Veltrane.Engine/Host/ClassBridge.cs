using System.Collections.Concurrent;

namespace Veltrane.Engine.Host;

/// <summary>The bridge to the host side's classes, looked up by their full class name.</summary>
public sealed class ClassBridge
{
    private readonly ConcurrentDictionary<string, HostClass> _classes = new(StringComparer.Ordinal);

    /// <summary>Registers a class under its name, replacing any of the same name.</summary>
    public HostClass Register(HostClass hostClass)
    {
        _classes[hostClass.Name] = hostClass;
        return hostClass;
    }

    /// <summary>The class of that name; throws <see cref="HostClassNotFoundException"/> when none is registered.</summary>
    public HostClass FindClass(string className) =>
        _classes.TryGetValue(className, out var c) ? c : throw new HostClassNotFoundException(className);
}
