/*
 * Pins down when component steps run: create, enable, start, update, late, pause, disable and
 * destroy. Probes write their id and step to one shared log, and each test changes the scene,
 * steps the host and compares the entries in order. The constructor builds the scene but does not
 * load it, so a test can still set hooks or add services before calling Load. Most tests load,
 * discard what that logged, then look only at the steps under study.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Scenes;

/// <summary>
/// The order of component steps, asserted on a small scene:
/// A (a1, a2) with child B (b1); C hidden (c1); D (d1 switched off).
/// </summary>
public sealed class LifecycleOrderTests
{
    private readonly StepLog _log = new();
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _a, _b, _c, _d;
    private readonly Probe _a1, _a2, _b1, _c1, _d1;

    public LifecycleOrderTests()
    {
        var scene = _host.Scene;
        _a = scene.CreateObject("A");
        _a1 = _a.AddComponent(new Probe("a1", _log));
        _a2 = _a.AddComponent(new Probe("a2", _log));
        _b = scene.CreateObject("B", _a);
        _b1 = _b.AddComponent(new Probe("b1", _log));
        _c = scene.CreateObject("C");
        _c1 = _c.AddComponent(new Probe("c1", _log));
        // C is off through its object and D through its component, so both ways of being inactive
        // are present in the tests.
        _c.SetActive(false);
        _d = scene.CreateObject("D");
        _d1 = _d.AddComponent(new Probe("d1", _log));
        _d1.Enabled = false;
    }

    /// <summary>
    /// Returns the steps logged since the last call. The copy is made before clearing, so the
    /// returned list keeps its entries.
    /// </summary>
    private List<string> Take()
    {
        var taken = _log.Entries.ToList();
        _log.Clear();
        return taken;
    }

    [Fact]
    public void Loading_runs_every_creation_step_in_scene_order_then_the_enable_steps_of_active_components()
    {
        // Adding components before the load runs nothing; creation waits for Load.
        Assert.Empty(_log.Entries);
        _host.Load();
        // c1 and d1 are created although inactive, but get no enable step.
        Assert.Equal(
            ["a1.Create", "a2.Create", "b1.Create", "c1.Create", "d1.Create", "a1.Enable", "a2.Enable", "b1.Enable"],
            Take());
    }

    [Fact]
    public void Objects_made_by_a_creation_step_are_created_before_any_enable_step_of_the_load()
    {
        // E appears in the middle of the creation round, while b1, c1 and d1 are still waiting for
        // theirs.
        _a1.WhenCreated = p => p.Scene.CreateObject("E").AddComponent(new Probe("e1", _log));
        _host.Load();
        var steps = Take();
        // Comparing the last creation with the first enable checks the rule without fixing where
        // e1 falls among the creations.
        var lastCreate = steps.FindLastIndex(s => s.EndsWith(".Create"));
        var firstEnable = steps.FindIndex(s => s.EndsWith(".Enable"));
        Assert.Contains("e1.Create", steps);
        Assert.Contains("e1.Enable", steps);
        Assert.True(lastCreate < firstEnable, string.Join(", ", steps));
    }

    [Fact]
    public void First_frame_step_runs_once_before_the_first_per_frame_step_and_after_every_creation_step()
    {
        _host.Load();
        Take();
        _host.Step();
        // The frame goes phase by phase, not component by component: all starts, then all updates,
        // then all late steps.
        Assert.Equal(
            ["a1.Start", "a2.Start", "b1.Start", "a1.Update", "a2.Update", "b1.Update", "a1.Late", "a2.Late", "b1.Late"],
            Take());
        _host.Step();
        Assert.Equal(["a1.Update", "a2.Update", "b1.Update", "a1.Late", "a2.Late", "b1.Late"], Take());
    }

    [Fact]
    public void Frame_phases_run_devices_then_steps_then_routines_then_after_update_services_then_late_steps()
    {
        // The services are added in the reverse of their running order, so the phase must decide
        // and not the order of adding.
        _host.Platform.AddService(new ServiceProbe("tween", FramePhase.AfterUpdate, _log));
        _host.Platform.AddService(new ServiceProbe("sensors", FramePhase.SampleDevices, _log));
        _host.Load();
        // The routine yields before it logs, so starting it writes nothing, and the first frame
        // already resumes it past that yield.
        _a1.StartRoutine(EveryFrame("routine"));
        Take();

        _host.Step(2);

        string[] frame = ["sensors", "a1.Update", "a2.Update", "b1.Update", "routine", "tween", "a1.Late", "a2.Late", "b1.Late"];
        // Starts fall between the device phase and the first update, so the first frame is spelled
        // out and then continues from index 1, past "sensors".
        Assert.Equal(["sensors", "a1.Start", "a2.Start", "b1.Start", .. frame[1..], .. frame], Take());
    }

    private System.Collections.IEnumerator EveryFrame(string name)
    {
        while (true)
        {
            yield return null;
            _log.Add(name);
        }
    }

    [Fact]
    public void Hiding_a_node_disables_everything_below_and_showing_it_re_enables_only_what_is_itself_on()
    {
        _host.Load();
        _host.Step();
        Take();

        _a.SetActive(false);
        Assert.Equal(["a1.Disable", "a2.Disable", "b1.Disable"], Take());
        Assert.False(_b.ActiveInHierarchy);
        // Hiding A changes what B amounts to in the tree, not B's own flag, which is how B can
        // come back later by itself.
        Assert.True(_b.ActiveSelf);

        // Switched off while hidden: no hook now, and none when the parent comes back.
        _a2.Enabled = false;
        // B is already hidden through A, so this only flips its own flag and no hook fires.
        _b.SetActive(false);
        _host.Step();
        Assert.Empty(Take());

        // Only a1 returns: a2 was switched off itself, and b1 sits under B, which is now off in
        // its own right.
        _a.SetActive(true);
        Assert.Equal(["a1.Enable"], Take());
        _b.SetActive(true);
        Assert.Equal(["b1.Enable"], Take());
        _a2.Enabled = true;
        Assert.Equal(["a2.Enable"], Take());

        // Already started: coming back does not start again.
        _host.Step();
        Assert.Equal(["a1.Update", "a2.Update", "b1.Update", "a1.Late", "a2.Late", "b1.Late"], Take());
    }

    [Fact]
    public void A_components_own_switch_fires_its_hooks_only_on_real_changes()
    {
        _host.Load();
        _host.Step();
        Take();

        _d1.Enabled = true;
        // Setting the same value again is no change and must not log a second enable.
        _d1.Enabled = true;
        Assert.Equal(["d1.Enable"], Take());
        Assert.True(_d1.IsActiveAndEnabled);

        _host.Step();
        // d1 missed the first frame, so its start comes now, ahead of every update, and its later
        // steps take its place at the end of the scene order.
        Assert.Equal(["d1.Start", "a1.Update", "a2.Update", "b1.Update", "d1.Update", "a1.Late", "a2.Late", "b1.Late", "d1.Late"], Take());

        _d1.Enabled = false;
        _d1.Enabled = false;
        Assert.Equal(["d1.Disable"], Take());
        _host.Step();
        Assert.DoesNotContain(_log.Entries, s => s.StartsWith("d1."));
    }

    [Fact]
    public void A_component_that_is_hidden_at_load_starts_at_the_first_frame_after_it_is_shown()
    {
        _host.Load();
        _host.Step();
        Take();
        _c.SetActive(true);
        // No creation step here: c1 had its own during the load, hidden or not.
        Assert.Equal(["c1.Enable"], Take());
        _host.Step();
        var steps = Take();
        // Index 0 means the late starter still starts before any component updates in that frame.
        Assert.Equal(0, steps.IndexOf("c1.Start"));
        Assert.Single(steps, "c1.Start");
        Assert.Contains("c1.Update", steps);
    }

    [Fact]
    public void A_component_added_during_a_frame_is_created_at_once_and_has_its_first_frame_at_the_next_frame()
    {
        _host.Load();
        _host.Step();
        Take();
        Probe? added = null;
        _a1.WhenUpdated = p =>
        {
            // The hook removes itself first; otherwise each later update of a1 would add another
            // probe.
            p.WhenUpdated = null;
            added = p.SceneObject.AddComponent(new Probe("n1", _log));
        };

        _host.Step();
        // Creation and enabling run inside a1's update, before a2 gets its turn, but n1 has
        // neither update nor late step in this frame.
        Assert.Equal(
            ["a1.Update", "n1.Create", "n1.Enable", "a2.Update", "b1.Update", "a1.Late", "a2.Late", "b1.Late"],
            Take());

        _host.Step();
        // n1 runs after a2 and before b1: an object's own components come first, in the order
        // added, and its children follow.
        Assert.Equal(
            ["n1.Start", "a1.Update", "a2.Update", "n1.Update", "b1.Update", "a1.Late", "a2.Late", "n1.Late", "b1.Late"],
            Take());
        Assert.NotNull(added);
    }

    [Fact]
    public void An_object_added_under_a_hidden_parent_is_created_but_not_enabled()
    {
        _host.Load();
        Take();
        var child = _host.Scene.CreateObject("child", _c);
        child.AddComponent(new Probe("x1", _log));
        // In a loaded scene creation is immediate even under a hidden parent; only enabling waits.
        Assert.Equal(["x1.Create"], Take());
        _c.SetActive(true);
        Assert.Equal(["c1.Enable", "x1.Enable"], Take());
    }

    [Fact]
    public void Destroying_runs_disable_then_destroy_hooks_of_the_whole_subtree_and_removes_it()
    {
        _host.Load();
        _host.Step();
        Take();

        _host.Scene.Destroy(_a);

        // The whole subtree is disabled before anything in it is destroyed, so no destroy hook
        // runs while a sibling or child is still enabled.
        Assert.Equal(["a1.Disable", "a2.Disable", "b1.Disable", "a1.Destroy", "a2.Destroy", "b1.Destroy"], Take());
        Assert.True(_a.IsDestroyed);
        Assert.True(_b.IsDestroyed);
        Assert.Null(_host.Scene.Find("A"));
        Assert.Null(_host.Scene.Find("B"));
        Assert.DoesNotContain(_a, _host.Scene.Roots);
        Assert.DoesNotContain(_a1, _host.Scene.Components());
        Assert.DoesNotContain(_b1, _host.Scene.Components());

        _host.Step();
        Assert.DoesNotContain(_log.Entries, s => s.StartsWith('a') || s.StartsWith('b'));

        // A second destroy, or showing the destroyed object again, runs nothing.
        _host.Scene.Destroy(_a);
        _a.SetActive(false);
        _a.SetActive(true);
        _a1.Enabled = false;
        _a1.Enabled = true;
        // The log was not emptied after the step above, so this covers both that frame and the
        // calls on the destroyed object.
        Assert.DoesNotContain(_log.Entries, s => s.StartsWith('a'));
    }

    [Fact]
    public void Destroying_a_hidden_object_runs_its_destroy_hooks_without_disable_hooks()
    {
        _host.Load();
        Take();
        _host.Scene.Destroy(_c);
        // c1 was never enabled, so there is no disable step to balance.
        Assert.Equal(["c1.Destroy"], Take());
    }

    [Fact]
    public void Destroying_an_object_during_a_frame_stops_its_later_steps_in_that_frame()
    {
        _host.Load();
        _host.Step();
        Take();
        // b1 comes after a1 in the scene order, so it is destroyed before its own update of this
        // frame.
        _a1.WhenUpdated = p => p.Scene.Destroy(_b);

        _host.Step();

        var steps = Take();
        // The hooks run at once, inside a1's update, and b1 then has neither update nor late step.
        Assert.Equal(["a1.Update", "b1.Disable", "b1.Destroy", "a2.Update", "a1.Late", "a2.Late"], steps);
        Assert.Null(_b.Parent);
        Assert.Empty(_a.Children);
    }

    [Fact]
    public void A_timed_destroy_runs_at_the_end_of_the_frame_its_delay_of_frame_time_has_passed()
    {
        // The wall clock stands still: the delay counts frame time, not the clock on the wall.
        _host.WallClockFollowsFrames = false;
        _host.Load();
        _host.Step(1, 0.25f);
        Take();

        // Due after 0.5 seconds of frame time: the first step below brings 0.25, the second 0.5,
        // which counts as reached.
        _host.Scene.Destroy(_a, 0.5f);
        _host.Step(1, 0.25f);
        Assert.DoesNotContain("a1.Destroy", Take());

        _host.Step(1, 0.25f);
        var steps = Take();
        // b1 has the last late step of the frame, so a disable after it shows that the destroy
        // waited for the frame's end.
        Assert.True(steps.IndexOf("b1.Late") < steps.IndexOf("a1.Disable"), string.Join(", ", steps));
        Assert.Equal(["a1.Disable", "a2.Disable", "b1.Disable", "a1.Destroy", "a2.Destroy", "b1.Destroy"],
            steps.SkipWhile(s => s != "a1.Disable"));
        Assert.Null(_host.Scene.Find("A"));
    }

    [Fact]
    public void Timed_destroys_that_fall_due_together_run_in_the_order_they_were_asked_for()
    {
        _host.Load();
        Take();
        // Requested as D, C, A, the reverse of scene order, with equal delays, so only the order
        // of asking can explain the result. One frame of 0.5 passes all three delays.
        _host.Scene.Destroy(_d, 0.1f);
        _host.Scene.Destroy(_c, 0.1f);
        _host.Scene.Destroy(_a, 0.1f);
        _host.Step(1, 0.5f);
        // One telltale step per object is kept: A was active and shows a disable, while C and D
        // were not and show only their destroy.
        Assert.Equal(["d1.Destroy", "c1.Destroy", "a1.Disable"], Take().Where(s => s is "d1.Destroy" or "c1.Destroy" or "a1.Disable"));
    }

    [Fact]
    public void Pausing_through_the_frame_loop_tells_every_enabled_component_once_per_change()
    {
        _host.Load();
        Take();

        _host.Loop.SetPaused(true);
        // The second call changes nothing and must not log another pause. c1 and d1 are inactive
        // and hear nothing at all.
        _host.Loop.SetPaused(true);
        Assert.True(_host.Platform.Application.IsPaused);
        Assert.Equal(["a1.Pause", "a2.Pause", "b1.Pause"], Take());

        _host.Loop.SetPaused(false);
        Assert.False(_host.Platform.Application.IsPaused);
        Assert.Equal(["a1.Resume", "a2.Resume", "b1.Resume"], Take());
    }

    [Fact]
    public void Reparenting_under_a_hidden_object_disables_and_back_enables()
    {
        _host.Load();
        Take();
        // AddChild moves B rather than sharing it: B leaves A's children and takes on the hidden
        // state of C.
        _c.AddChild(_b);
        Assert.Equal(["b1.Disable"], Take());
        Assert.Same(_c, _b.Parent);
        Assert.DoesNotContain(_b, _a.Children);
        _a.AddChild(_b);
        Assert.Equal(["b1.Enable"], Take());
        // Back under A, b1 has its old place before c1. The listing also includes c1 and d1, so it
        // does not filter out inactive components.
        Assert.Equal(_host.Scene.Components().Where(c => c is Probe).Select(c => ((Probe)c).Id), ["a1", "a2", "b1", "c1", "d1"]);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        // A is B's parent, so this move would close a loop and cut both off from the roots.
        Assert.Throws<InvalidOperationException>(() => _b.AddChild(_a));
        Assert.Throws<InvalidOperationException>(() => _a.AddChild(_a));
        // The refused moves must leave the tree as it was.
        Assert.Same(_a, _b.Parent);
    }

    [Fact]
    public void Adding_a_root_twice_keeps_one_entry()
    {
        // C has been a root since it was created without a parent, so adding it again must not
        // list it twice.
        _host.Scene.AddRoot(_c);
        Assert.Single(_host.Scene.Roots, _c);
        // Making a child a root also takes it away from its parent, so it never has two places in
        // the tree.
        _host.Scene.AddRoot(_b);
        Assert.Null(_b.Parent);
        Assert.Empty(_a.Children);
        Assert.Single(_host.Scene.Roots, _b);
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_camera_marked_main()
    {
        // Enabled and first in order but not marked main, so it must be passed over throughout.
        var first = _host.Scene.CreateObject("cam1").AddComponent(new Camera { IsMain = false });
        var second = _host.Scene.CreateObject("cam2").AddComponent(new Camera());
        var third = _host.Scene.CreateObject("cam3").AddComponent(new Camera());
        _host.Load();
        Assert.Same(second, _host.Scene.MainCamera);
        // The second camera drops out through its object and the third through its own switch;
        // either is enough to lose the role.
        second.SceneObject.SetActive(false);
        Assert.Same(third, _host.Scene.MainCamera);
        third.Enabled = false;
        // The first camera is still enabled, yet it does not fill in, and the result is null.
        Assert.Null(_host.Scene.MainCamera);
        Assert.False(first.IsMain);
    }
}
