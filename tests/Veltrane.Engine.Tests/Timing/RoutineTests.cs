/*
 * Fixes the points in a frame at which routines resume, relative to the update, late and render
 * steps. The constructor joins a scene, a FrameLoop, a logging renderer and a Probe that share one
 * StepLog. Steps builds routines that log each advance, Frame runs one frame of 0.25 s, and Take
 * empties the log, so a check sees only what happened since the last Take.
 */
using System.Collections;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Tests.Scenes;
using Veltrane.Engine.Timing;

namespace Veltrane.Engine.Tests.Timing;

public sealed class RoutineTests
{
    /// <summary>Writes "render" where the frame is drawn.</summary>
    private sealed class OrderRenderer(StepLog log) : IRenderer
    {
        public void Render(Scene scene) => log.Add("render");

        public void CaptureScene(Texture2D target) { }

        public void DrawInterface(Scene scene) { }

        public void CaptureScreen(Texture2D target) { }
    }

    private readonly StepLog _log = new();
    private readonly Scene _scene;
    private readonly FrameLoop _loop;
    private readonly Probe _owner;

    public RoutineTests()
    {
        var platform = new Platform { CatchStepExceptions = false };
        _scene = new Scene(platform);
        _loop = new FrameLoop(_scene, new OrderRenderer(_log));
        _owner = _scene.CreateObject("owner").AddComponent(new Probe("p", _log));
        _scene.Load();
    }

    private void Frame(float dt = 0.25f) => _loop.RunFrame(dt);

    private List<string> Take()
    {
        // Copied before the clear, so the result keeps its entries.
        var taken = _log.Entries.ToList();
        _log.Clear();
        return taken;
    }

    /// <summary>
    /// An iterator body runs only when advanced, so name0 appears when StartRoutine takes the first
    /// step, not when Steps is called. Each later number appears once the yield before it is
    /// resumed: Steps("r", null, null) logs r0, r1 and r2, and ends in the same advance that logs
    /// r2.
    /// </summary>
    private IEnumerator Steps(string name, params object?[] yields)
    {
        _log.Add(name + "0");
        for (var i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            _log.Add(name + (i + 1));
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_yield_null_resumes_in_the_next_frame_after_the_per_frame_steps()
    {
        // Gets the probe's Start out of the way, so the lists below hold per-frame steps only.
        Frame();
        Take();
        _owner.WhenUpdated = p =>
        {
            // Cleared first, or every frame would start another routine.
            p.WhenUpdated = null;
            p.StartRoutine(Steps("r", null, null));
        };

        Frame();
        Assert.Equal(["p.Update", "r0", "p.Late", "render"], Take());
        Frame();
        Assert.Equal(["p.Update", "r1", "p.Late", "render"], Take());
        Frame();
        Assert.Equal(["p.Update", "r2", "p.Late", "render"], Take());
        // A routine that has run to its end is no longer counted by the scene.
        Assert.Equal(0, _scene.Routines.Count);
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_after_rendering_of_the_same_frame()
    {
        Frame();
        Take();
        Routine? routine = null;
        _owner.WhenUpdated = p =>
        {
            p.WhenUpdated = null;
            routine = p.StartRoutine(Steps("e", WaitForEndOfFrame.Instance, WaitForEndOfFrame.Instance, null));
        };

        Frame();
        // e1 comes after the render of the frame that logged e0. The second wait is yielded when
        // that frame is already ending, so it lasts until the end of the next one.
        Assert.Equal(["p.Update", "e0", "p.Late", "render", "e1"], Take());
        Frame();
        Assert.Equal(["p.Update", "p.Late", "render", "e2"], Take());
        Assert.False(routine!.IsFinished);
        Frame();
        // The last yield is null, so e3 returns to the place between Update and Late.
        Assert.Equal(["p.Update", "e3", "p.Late", "render"], Take());
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_after_a_frame_that_is_not_drawn()
    {
        _owner.StartRoutine(Steps("e", WaitForEndOfFrame.Instance));
        Take();
        _loop.RunFrame(0.25f, render: false);
        // "render" is missing, yet e1 still comes last, after Late.
        Assert.Equal(["p.Start", "p.Update", "p.Late", "e1"], Take());
    }

    /// <summary>
    /// The wait starts at 0.25 s. With 0.5 it is due at 0.75 s, which frame 3 reaches exactly; with
    /// 0.6 it is due at 0.85 s, which frame 4 passes at 1 s. Zero and negative waits resume in
    /// frame 2, as a null yield would.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3)]
    [InlineData(0.6f, 4)]
    [InlineData(0f, 2)]
    [InlineData(-1f, 2)]
    public void Wait_for_seconds_counts_frame_time_from_the_frame_it_was_yielded_in(float seconds, int resumeFrame)
    {
        Frame();
        // Yielded during frame 1 at 0.25 s; frames of 0.25 s follow.
        _owner.StartRoutine(Steps("w", new WaitForSeconds(seconds)));
        Take();
        for (var frame = 2; frame <= 6; frame++)
        {
            Frame();
            var resumed = Take().Contains("w1");
            // Compares both ways, so resuming too early, too late or more than once fails.
            Assert.True(resumed == (frame == resumeFrame), $"frame {frame}: resumed {resumed}");
        }
    }

    [Fact]
    public void A_routine_of_a_switched_off_or_hidden_component_does_not_advance_until_it_is_back()
    {
        _owner.StartRoutine(Steps("r", null, null, null));
        Frame();
        Assert.Contains("r1", Take());

        _owner.Enabled = false;
        Frame();
        Frame();
        // "render" also starts with r and has to be left out. The log is read without being
        // emptied, so this covers both frames.
        Assert.DoesNotContain(_log.Entries, s => s.StartsWith('r') && s != "render");
        _owner.Enabled = true;
        Frame();
        // The routine goes on from where it paused, in the first frame after the switch.
        Assert.Contains("r2", Take());

        _owner.SceneObject.SetActive(false);
        Frame();
        Assert.DoesNotContain(_log.Entries, s => s.StartsWith('r') && s != "render");
        _owner.SceneObject.SetActive(true);
        Frame();
        Assert.Contains("r3", Take());
    }

    [Fact]
    public void A_stopped_routine_never_resumes_and_others_go_on()
    {
        var stopped = _owner.StartRoutine(Steps("s", null, null));
        var other = _owner.StartRoutine(Steps("o", null, null));
        _owner.StopRoutine(stopped);
        // Finished at once, before any frame runs; s0 was already logged by the start.
        Assert.True(stopped.IsFinished);
        Frame();
        Frame();
        var steps = Take();
        Assert.DoesNotContain("s1", steps);
        Assert.Contains("o2", steps);
        Assert.True(other.IsFinished);
        Assert.Equal(0, _scene.Routines.Count);
    }

    [Fact]
    public void A_routine_that_ends_in_its_first_step_is_finished_at_once()
    {
        // With no yields the first advance reaches the end, so the scene has nothing left to
        // count.
        var routine = _owner.StartRoutine(Steps("x"));
        Assert.True(routine.IsFinished);
        Assert.Equal(0, _scene.Routines.Count);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_routines()
    {
        var routine = _owner.StartRoutine(Steps("r", null, null));
        _scene.Destroy(_owner.SceneObject);
        // Destroying ends the routine immediately, without waiting for a frame.
        Assert.True(routine.IsFinished);
        Frame();
        Assert.DoesNotContain("r1", Take());
    }
}
