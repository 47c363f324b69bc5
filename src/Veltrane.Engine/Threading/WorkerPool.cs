namespace Veltrane.Engine.Threading;

/// <summary>One piece of data-parallel work, split into numbered chunks that may run on any thread.</summary>
public interface IParallelWork
{
    void Execute(int chunk);
}

/// <summary>
/// A few long-lived worker threads that run the chunks of one <see cref="IParallelWork"/> at a time,
/// together with the calling thread. Unlike <c>Parallel.For</c> a run allocates nothing, so a frame
/// can use it every time. A run that finds the pool busy (another thread is using it) runs inline.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private static readonly Lazy<WorkerPool> SharedPool = new(() => new WorkerPool(DefaultWorkerCount()));

    [ThreadStatic] private static bool t_hasWaited;

    private readonly Thread[] _threads;
    // Plain monitors: their waits allocate nothing once a thread has waited the first time, where the
    // library's events allocate on their first block. Workers block at once instead of spinning, which
    // costs a little latency and saves a good deal of CPU at a paced frame rate.
    private readonly object _wakeGate = new();
    private readonly object _doneGate = new();
    private int _permits;
    private IParallelWork? _work;
    private int _chunkCount;
    private int _nextChunk;
    private int _workersOut;
    private int _busy;
    private volatile bool _disposed;
    private Exception? _failure;
    private long _workerAllocatedBytes;

    /// <param name="workerCount">Threads besides the caller's; 0 runs everything on the caller.</param>
    public WorkerPool(int workerCount)
    {
        if (workerCount < 0) throw new ArgumentOutOfRangeException(nameof(workerCount));
        _threads = new Thread[workerCount];
        for (var i = 0; i < workerCount; i++)
        {
            _threads[i] = new Thread(WorkerLoop) { IsBackground = true, Name = $"Veltrane worker {i + 1}" };
            _threads[i].Start();
        }
    }

    /// <summary>
    /// The process-wide pool: one worker per core beyond the first, at most three. Measured on the
    /// deforming shape, a fourth to seventh worker shaved a fifth off the frame and cost a seventh more CPU.
    /// </summary>
    public static WorkerPool Shared => SharedPool.Value;

    public int WorkerCount => _threads.Length;

    /// <summary>Bytes the worker threads have allocated while running chunks; steady work adds none.</summary>
    public long WorkerAllocatedBytes => Interlocked.Read(ref _workerAllocatedBytes);

    /// <summary>Threads a run may use, the caller's included.</summary>
    public int Concurrency => _threads.Length + 1;

    private static int DefaultWorkerCount() => Math.Clamp(Environment.ProcessorCount - 1, 0, 3);

    /// <summary>Runs every chunk of <paramref name="work"/> once and returns when all have finished.</summary>
    public void Run(IParallelWork work, int chunkCount)
    {
        if (chunkCount <= 0) return;
        if (chunkCount == 1 || _threads.Length == 0 || _disposed || Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            for (var i = 0; i < chunkCount; i++) work.Execute(i);
            return;
        }
        try
        {
            var helpers = Math.Min(_threads.Length, chunkCount - 1);
            _work = work;
            _chunkCount = chunkCount;
            _nextChunk = -1;
            _workersOut = helpers;
            _failure = null;
            PrepareToWait();
            // The lock is a full fence: workers see the fields above.
            lock (_wakeGate)
            {
                // Workers leave only once disposed with no permit left, so a permit given here is always served.
                if (_disposed) _workersOut = 0;
                else _permits += helpers;
                Monitor.PulseAll(_wakeGate);
            }
            Drain();
            // Every woken worker has to check in, so none can still be inside this run when the next begins.
            WaitForWorkers();
            _work = null;
            if (_failure is { } failure) throw new AggregateException("A parallel chunk failed.", failure);
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    // A thread's first monitor wait sets up its waiting once, allocating; do that in its first run, not in some later frame.
    private void PrepareToWait()
    {
        if (t_hasWaited) return;
        t_hasWaited = true;
        lock (_doneGate) Monitor.Wait(_doneGate, 1);
    }

    private void WaitForWorkers()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref _workersOut) != 0 && !spin.NextSpinWillYield) spin.SpinOnce();
        if (Volatile.Read(ref _workersOut) == 0) return;
        lock (_doneGate)
        {
            while (Volatile.Read(ref _workersOut) != 0) Monitor.Wait(_doneGate);
        }
    }

    private void Drain()
    {
        var work = _work!;
        int chunk;
        while ((chunk = Interlocked.Increment(ref _nextChunk)) < _chunkCount)
        {
            try
            {
                work.Execute(chunk);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            lock (_wakeGate)
            {
                while (_permits == 0)
                {
                    if (_disposed) return;
                    Monitor.Wait(_wakeGate);
                }
                _permits--;
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            Drain();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated != 0) Interlocked.Add(ref _workerAllocatedBytes, allocated);
            if (Interlocked.Decrement(ref _workersOut) == 0)
            {
                lock (_doneGate) Monitor.PulseAll(_doneGate);
            }
        }
    }

    public void Dispose()
    {
        lock (_wakeGate)
        {
            if (_disposed) return;
            _disposed = true;
            Monitor.PulseAll(_wakeGate);
        }
    }
}
