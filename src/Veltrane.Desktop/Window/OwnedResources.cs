namespace Veltrane.Desktop.Window;

/// <summary>
/// Things opened one after another, closed in the reverse order: what was opened later may use what
/// was opened before it (the renderer the window's GL context, a bridge the bus connection). A
/// failure to close one does not keep the others open; the first is thrown once all are closed.
/// </summary>
public sealed class OwnedResources : IDisposable
{
    private readonly Stack<IDisposable> _owned = new();

    public int Count => _owned.Count;

    /// <summary>Takes <paramref name="resource"/> over, to be closed before everything owned so far.</summary>
    public T Own<T>(T resource) where T : IDisposable
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _owned.Push(resource);
        return resource;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Exception? first = null;
        while (_owned.TryPop(out var resource))
        {
            try
            {
                resource.Dispose();
            }
            catch (Exception e)
            {
                first ??= e;
            }
        }
        if (first is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }
}
