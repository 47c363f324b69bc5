/*
 * Checks that posted work and async continuations are run by the frames of a headless host. The
 * tests drive frames by hand through Frame, while the Probe component and the posted work write to
 * one StepLog, so their order can be compared as a list. The flag _inFrame is true only while the
 * host steps, which lets a continuation record whether it resumed within a frame.
 */
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Tests.Scenes;

namespace Veltrane.Engine.Tests.Timing;

public sealed class MainThreadDispatcherTests
{
    private readonly StepLog _log = new();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Recorded while the test instance is built; work run by a frame is later compared with this
    /// thread.
    /// </summary>
    private readonly int _frameThread = Environment.CurrentManagedThreadId;
    private bool _inFrame;

    public MainThreadDispatcherTests()
    {
        _host.Scene.CreateObject("o").AddComponent(new Probe("p", _log));
        _host.Load();
    }

    private void Frame()
    {
        _inFrame = true;
        try
        {
            _host.Step();
        }
        finally
        {
            // Reset even when a step throws, so code outside a frame never sees the flag set.
            _inFrame = false;
        }
    }

    /// <summary>Steps frames until the task ends, sleeping a little between them so timers can fire.</summary>
    private void StepUntil(Task task)
    {
        // A continuation that no frame picks up fails the test after 10 s instead of looping for
        // ever.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!task.IsCompleted)
        {
            Assert.True(DateTime.UtcNow < deadline, "the task did not finish within 10 s of frames");
            Frame();
            Thread.Sleep(1);
        }
        // The task is complete here, so this does not block; it rethrows a failure inside the task
        // as itself, not wrapped in an AggregateException.
        task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_at_the_start_of_the_next_frame_on_the_frame_thread()
    {
        // Uses up the probe's Start, so the frame under test is number 2 and logs only per-frame
        // steps.
        Frame();
        _log.Clear();
        var ranOn = -1;
        var poster = new Thread(() => _host.Platform.Dispatcher.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            _log.Add("posted in frame " + _host.Platform.Time.FrameCount);
        }));
        poster.Start();
        // Once the thread has ended the post has surely happened, so a count of 1 with an empty
        // log means the work is waiting for a frame.
        poster.Join();

        Assert.Equal(1, _host.Platform.Dispatcher.PendingCount);
        Assert.Empty(_log.Entries);

        Frame();
        Assert.Equal(["posted in frame 2", "p.Update", "p.Late"], _log.Entries);
        Assert.Equal(_frameThread, ranOn);
        Assert.Equal(0, _host.Platform.Dispatcher.PendingCount);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        var dispatcher = _host.Platform.Dispatcher;
        _log.Clear();
        // No frame has run yet, so p.Start follows "first" in the list. The inner post happens
        // during the drain; were it drained too, "second" would already stand in the first frame's
        // list.
        dispatcher.Post(() =>
        {
            _log.Add("first");
            dispatcher.Post(() => _log.Add("second"));
        });
        Frame();
        Assert.Equal(["first", "p.Start", "p.Update", "p.Late"], _log.Entries);
        _log.Clear();
        Frame();
        Assert.Equal(["second", "p.Update", "p.Late"], _log.Entries);
    }

    [Fact]
    public void An_await_with_the_dispatcher_installed_resumes_inside_a_frame_on_the_frame_thread()
    {
        var resumptions = new List<(bool inFrame, int thread, long frame)>();
        void Note() => resumptions.Add((_inFrame, Environment.CurrentManagedThreadId, _host.Platform.Time.FrameCount));

        async Task Work()
        {
            await Task.Yield();
            Note();
            await Task.Delay(20);
            Note();
            await Task.Delay(5).ConfigureAwait(true);
            Note();
        }

        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_host.Platform.Dispatcher);
        try
        {
            // Runs up to the first await on this thread; that await captures the dispatcher as the
            // current context, so nothing resumes before a frame is stepped.
            var task = Work();
            Assert.Empty(resumptions);
            StepUntil(task);
        }
        finally
        {
            // Later code on this thread must not post its continuations to this test's dispatcher.
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        Assert.Equal(3, resumptions.Count);
        Assert.All(resumptions, r => Assert.True(r.inFrame && r.thread == _frameThread, r.ToString()));
        // Each await needs a later frame than the one before, since a continuation posted during a
        // drain waits for the next.
        Assert.True(resumptions[0].frame < resumptions[1].frame && resumptions[1].frame < resumptions[2].frame);
    }

    [Fact]
    public void An_async_method_begun_in_a_per_frame_step_resumes_in_a_frame_without_the_host_installing_anything()
    {
        var resumedInFrame = new List<bool>();
        var threads = new List<int>();
        Task? work = null;

        async Task Work()
        {
            await Task.Delay(10);
            resumedInFrame.Add(_inFrame);
            threads.Add(Environment.CurrentManagedThreadId);
            await Task.Yield();
            resumedInFrame.Add(_inFrame);
            threads.Add(Environment.CurrentManagedThreadId);
        }

        var probe = (Probe)_host.Scene.Components()[0];
        probe.WhenUpdated = _ =>
        {
            // Cleared before the work begins, so later frames do not start it again.
            probe.WhenUpdated = null;
            work = Work();
        };
        var ambient = SynchronizationContext.Current;
        // Shows that the dispatcher is not installed outside a frame; the last assertion checks
        // that the frames leave the surrounding context as they found it.
        Assert.NotSame(_host.Platform.Dispatcher, ambient);

        Frame();
        Assert.NotNull(work);
        StepUntil(work!);

        Assert.Equal([true, true], resumedInFrame);
        Assert.All(threads, t => Assert.Equal(_frameThread, t));
        Assert.Same(ambient, SynchronizationContext.Current);
    }
}
