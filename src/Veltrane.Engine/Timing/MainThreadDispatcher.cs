using System.Collections.Concurrent;

namespace Veltrane.Engine.Timing;

/// <summary>
/// The queue other threads post to; drained at the start of each frame on the main thread. As the
/// main thread's synchronization context it makes an <c>await</c> resume inside the frame loop.
/// </summary>
public sealed class MainThreadDispatcher : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();
    private readonly Platform? _platform;

    public MainThreadDispatcher() { }

    /// <summary>A dispatcher whose failing work goes to the platform's error log.</summary>
    public MainThreadDispatcher(Platform platform) => _platform = platform;

    public int PendingCount => _queue.Count;

    /// <summary>Run on the posting thread after each post: a host that sleeps between frames wakes on it.</summary>
    public Action? Posted { get; set; }

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        Posted?.Invoke();
    }

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Only posting to the main thread is supported.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes this the calling thread's synchronization context; returns the one it replaces.</summary>
    public SynchronizationContext? Install()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        return previous;
    }

    /// <summary>
    /// Runs what was queued before this call, with this as the synchronization context so that a
    /// continuation's next <c>await</c> comes back here too; work posted while draining waits for
    /// the next frame.
    /// </summary>
    public void Drain()
    {
        var count = _queue.Count;
        if (count == 0) return;
        var previous = Install();
        try
        {
            for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
                Run(item.callback, item.state);
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    private void Run(SendOrPostCallback callback, object? state)
    {
        try
        {
            callback(state);
        }
        catch (Exception e) when (_platform is { CatchStepExceptions: true })
        {
            _platform.ReportException(e, "Posted work");
        }
    }
}
