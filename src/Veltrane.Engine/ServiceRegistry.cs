using System.Diagnostics.CodeAnalysis;

namespace Veltrane.Engine;

/// <summary>
/// The platform's services that have no frame step (clipboard, gallery, host bridges), each found by
/// the contract it serves rather than by a property of its own. The host registers what its machine
/// offers; a component asks with <see cref="TryGet{T}"/> where a service may be missing, so it can say
/// so and go on. Used from the main thread only.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _byContract = new();

    /// <summary>Registers <paramref name="service"/> as the one serving <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">Another service already serves <typeparamref name="T"/>: two bridges for one contract is a wiring fault.</exception>
    public T Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_byContract.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"A {typeof(T).Name} is already registered on this platform.");
        return service;
    }

    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        service = _byContract.GetValueOrDefault(typeof(T)) as T;
        return service is not null;
    }

    /// <exception cref="InvalidOperationException">Nothing serves <typeparamref name="T"/>.</exception>
    public T Get<T>() where T : class =>
        TryGet<T>(out var service) ? service : throw new InvalidOperationException($"No {typeof(T).Name} is registered on this platform.");

    /// <summary>Takes the service of <typeparamref name="T"/> away; false when there was none.</summary>
    public bool Remove<T>() where T : class => _byContract.Remove(typeof(T));
}
