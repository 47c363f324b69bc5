namespace Veltrane.Engine.Host;

/// <summary>
/// A class of the host side, reached by static calls by method name with string arguments. Each
/// method is defined by the host; a call to a name it does not define throws
/// <see cref="MissingMethodException"/>, and whatever a method throws reaches the caller.
/// </summary>
public sealed class HostClass
{
    private readonly Dictionary<string, Func<string[], object?>> _methods = new(StringComparer.Ordinal);

    public HostClass(string name) => Name = name;

    public string Name { get; }

    /// <summary>Defines a method that returns nothing.</summary>
    public HostClass Define(string method, Action<string[]> body)
    {
        _methods[method] = args =>
        {
            body(args);
            return null;
        };
        return this;
    }

    /// <summary>Defines a method that returns a value.</summary>
    public HostClass Define<T>(string method, Func<string[], T> body)
    {
        _methods[method] = args => body(args);
        return this;
    }

    public bool Defines(string method) => _methods.ContainsKey(method);

    /// <summary>Calls a method for its effect; a returned value is dropped.</summary>
    public void CallStatic(string method, params string[] args) => Find(method)(args);

    /// <summary>Calls a method for its result, which must be of <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string method, params string[] args)
    {
        var result = Find(method)(args);
        if (result is T t) return t;
        throw new InvalidCastException($"{Name}.{method} returned {result?.GetType().Name ?? "nothing"}, not {typeof(T).Name}.");
    }

    private Func<string[], object?> Find(string method) =>
        _methods.TryGetValue(method, out var body)
            ? body
            : throw new MissingMethodException($"{Name}.{method} is not defined.");

    public override string ToString() => Name;
}
