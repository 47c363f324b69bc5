/*
 * Runs small work objects through a pool that splits a run into numbered chunks, and checks what
 * the caller sees once Run returns. Counting tallies executions per chunk, Failing throws from one
 * chunk, and Disposing ends the pool from inside its own run. The tallies are read straight after
 * Run, so the tests depend on Run blocking until its chunks have finished.
 */
using Veltrane.Engine.Threading;

namespace Veltrane.Engine.Tests.Deformation;

public class WorkerPoolTests
{
    private sealed class Counting(int chunks) : IParallelWork
    {
        public readonly int[] Runs = new int[chunks];

        public void Execute(int chunk)
        {
            // A plain increment could lose a count if a chunk ran twice at the same moment, hiding
            // the duplicate this class exists to show.
            Interlocked.Increment(ref Runs[chunk]);
            // Enough work that the workers take part.
            var x = 0.0;
            for (var i = 0; i < 2000; i++) x += Math.Sqrt(i + chunk);
            // Gives x a use; a sum of square roots is never negative, so this does not throw.
            if (x < 0) throw new InvalidOperationException();
        }
    }

    private sealed class Failing : IParallelWork
    {
        public void Execute(int chunk)
        {
            if (chunk == 5) throw new InvalidOperationException("chunk 5");
        }
    }

    // Disposes the pool from inside a run, while the woken workers may not yet have taken their share.
    private sealed class Disposing(WorkerPool pool) : IParallelWork
    {
        public void Execute(int chunk)
        {
            if (chunk == 0) pool.Dispose();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void Every_chunk_runs_exactly_once_per_run(int workers)
    {
        using var pool = new WorkerPool(workers);
        // The counts lie below, near and well above the number of workers.
        foreach (var chunks in new[] { 1, 2, 3, 7, 25, 64 })
        {
            var work = new Counting(chunks);
            for (var run = 0; run < 50; run++) pool.Run(work, chunks);
            Assert.All(work.Runs, r => Assert.Equal(50, r));
        }
    }

    [Fact]
    public void A_failing_chunk_reaches_the_caller_and_the_pool_keeps_working()
    {
        using var pool = new WorkerPool(3);

        var e = Assert.Throws<AggregateException>(() => pool.Run(new Failing(), 16));
        Assert.Equal("chunk 5", e.InnerException!.Message);

        var work = new Counting(16);
        pool.Run(work, 16);
        Assert.All(work.Runs, r => Assert.Equal(1, r));
    }

    [Fact]
    public void Two_callers_at_once_both_get_all_their_chunks_run()
    {
        using var pool = new WorkerPool(3);
        var a = new Counting(40);
        var b = new Counting(40);

        Parallel.Invoke(
            () => { for (var i = 0; i < 200; i++) pool.Run(a, 40); },
            () => { for (var i = 0; i < 200; i++) pool.Run(b, 40); });

        Assert.All(a.Runs, r => Assert.Equal(200, r));
        Assert.All(b.Runs, r => Assert.Equal(200, r));
    }

    [Fact]
    public void Disposing_during_a_run_lets_the_run_finish()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var pool = new WorkerPool(3);
            // A background thread cannot keep the test process alive if the run hangs; the timed
            // Join turns a hang into a failure.
            var run = new Thread(() => pool.Run(new Disposing(pool), 8)) { IsBackground = true };
            run.Start();
            Assert.True(run.Join(TimeSpan.FromSeconds(10)), $"attempt {attempt} never returned");
        }
    }
}
