/*
 * Runs frames in a headless host with two probes on one object, then reads the probes' step log
 * and the host's error lines to see what a throw did. The constructor loads the scene, runs one
 * frame and clears the log, so a test sees the steps of its own frames alone. With
 * CatchStepExceptions set, a failure becomes one error line and the frame goes on; without it, the
 * exception comes out of Step.
 */
using System.Collections;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Scenes;

/// <summary>What happens when a step throws: reported to the error log and the frame goes on, or propagated.</summary>
public sealed class StepExceptionTests
{
    private readonly StepLog _log = new();
    private readonly HeadlessHost _host = new();
    private readonly Probe _first, _second;

    public StepExceptionTests()
    {
        var o = _host.Scene.CreateObject("Thing");
        _first = o.AddComponent(new Probe("first", _log));
        _second = o.AddComponent(new Probe("second", _log));
        _host.Load();
        // This frame has to run before the log is cleared: a test compares the whole log with four
        // entries and would fail on leftover creation or start steps.
        _host.Step();
        _log.Clear();
    }

    /// <summary>
    /// Reads the host's lines afresh at each use, so it includes errors logged since the last look.
    /// </summary>
    private IReadOnlyList<string> Errors => _host.LogLines.LinesAt(LogLevel.Error).ToList();

    [Fact]
    public void In_the_headless_host_a_throwing_step_fails_the_frame_by_default()
    {
        _first.WhenUpdated = _ => throw new InvalidOperationException("boom");
        var e = Assert.Throws<InvalidOperationException>(() => _host.Step());
        Assert.Equal("boom", e.Message);
    }

    [Fact]
    public void A_throwing_step_is_written_to_the_error_log_and_the_rest_of_the_frame_runs()
    {
        _host.Platform.CatchStepExceptions = true;
        _first.WhenUpdated = _ => throw new InvalidOperationException("boom");
        var drawn = _host.Renderer.FrameCount;

        _host.Step();

        // "first.Update" is present although that step threw, because Probe.Record writes its
        // entry before it runs the extra work.
        Assert.Equal(["first.Update", "second.Update", "first.Late", "second.Late"], _log.Entries);
        Assert.Equal(drawn + 1, _host.Renderer.FrameCount);
        var error = Assert.Single(Errors);
        Assert.StartsWith("Probe on 'Thing', OnUpdate: System.InvalidOperationException: boom", error);
    }

    [Fact]
    public void A_throwing_routine_is_reported_and_ends_while_the_frame_goes_on()
    {
        _host.Platform.CatchStepExceptions = true;
        IEnumerator Faulty()
        {
            // The first MoveNext ends here, so the exception comes out of a resumed routine.
            yield return null;
            throw new FormatException("bad");
        }
        var routine = _first.StartRoutine(Faulty());

        _host.Step();

        Assert.True(routine.IsFinished);
        Assert.Contains("second.Late", _log.Entries);
        Assert.StartsWith("Routine of Probe on 'Thing': System.FormatException: bad", Assert.Single(Errors));
    }

    [Fact]
    public void Failing_posted_work_is_reported_and_the_work_behind_it_still_runs()
    {
        _host.Platform.CatchStepExceptions = true;
        _host.Platform.Dispatcher.Post(() => throw new IOException("disk"));
        _host.Platform.Dispatcher.Post(() => _log.Add("after"));

        _host.Step();

        // First place in the log also shows that posted work runs ahead of the probes' updates in
        // the frame.
        Assert.Equal("after", _log.Entries[0]);
        Assert.StartsWith("Posted work: System.IO.IOException: disk", Assert.Single(Errors));
    }

    [Fact]
    public void An_exception_escaping_an_async_void_handler_reaches_the_error_log_in_a_later_frame()
    {
        _host.Platform.CatchStepExceptions = true;
        // An async void method has no task to hold its exception; the runtime rethrows it through
        // the synchronization context that was current when the method began, here the one in
        // force during an update.
        async void OnButton()
        {
            await Task.Yield();
            throw new UnauthorizedAccessException("denied");
        }
        _first.WhenUpdated = p =>
        {
            // Unhooked before the call, so the handler runs once although three frames follow.
            p.WhenUpdated = null;
            OnButton();
        };

        _host.Step(3);

        Assert.Contains(Errors, e => e.Contains("System.UnauthorizedAccessException: denied"));
        Assert.Equal(3, _log.Entries.Count(s => s == "second.Update"));
    }

    [Fact]
    public void A_throwing_frame_service_is_reported_and_the_late_steps_still_run()
    {
        _host.Platform.CatchStepExceptions = true;
        _host.Platform.AddService(new ThrowingService());
        _host.Step();
        Assert.Contains("second.Late", _log.Entries);
        Assert.StartsWith("ThrowingService: System.InvalidOperationException: tween", Assert.Single(Errors));
    }

    private sealed class ThrowingService : IFrameService
    {
        public FramePhase Phase => FramePhase.AfterUpdate;

        public void Advance(Platform platform) => throw new InvalidOperationException("tween");
    }
}
