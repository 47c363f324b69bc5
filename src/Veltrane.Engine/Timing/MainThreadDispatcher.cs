using System.Collections.Concurrent;

namespace Veltrane.Engine.Timing;

/// <summary>
/// The queue other threads post to; drained at the start of each frame on the main thread. As the
/// main thread's synchronization context it makes an <c>await</c> resume inside the frame loop.
/// </summary>
public sealed class MainThreadDispatcher : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();

    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Only posting to the main thread is supported.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
            item.callback(item.state);
    }
}
