/*
 * Runs the whole wallpaper scene and checks that stored settings, keys, shakes and frames reach
 * the deformers. Settings enter through a preference store filled before the start or through the
 * variables in s.A, input through s.Press or the sensors, and the outcome is read from s.On(), the
 * log and the store. AssertFromPools is the shared check for a randomly drawn set.
 */
using System.Numerics;
using Veltrane.Engine.Input;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Threading;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Motion;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Wallpaper.Tests.Deform;

/// <summary>
/// One test below compares allocation counts, and for its sake the whole class gives up running in
/// parallel.
/// </summary>
[Collection(AllocationCollection.Name)]
public class DeformWiringTests
{
    [Fact]
    public void The_first_frames_show_the_default_group_bending_and_turning()
    {
        // Loaded by hand, so that the rotation can be read before the first frame is stepped.
        using var s = new WallpaperHarness();
        s.Host.Load();
        var rotation = s.W.Shape.Transform.LocalRotation;
        s.Step(3);

        Assert.Equal(new[] { 3, 4, 16 }, s.On());
        // Three steps give version 3, one mesh update a frame.
        Assert.Equal(3, s.W.ShapeRenderer.Mesh.Version);
        Assert.NotEqual(rotation, s.W.Shape.Transform.LocalRotation);
        Assert.Contains(DeformKeys.KeyList, s.Log);
    }

    [Fact]
    public void Stored_deformers_are_the_ones_on_at_start()
    {
        var store = new InMemoryPreferenceStore();
        // A key is the variable's name followed by its type, and a bool is kept as the string "1".
        // The store must be filled before the scene starts, or the defaults would be on.
        store.SetInt("deformD1int", 9);
        store.SetInt("deformD2int", 16);
        store.SetInt("deformD3int", 26);
        store.SetString("magnetFingerbool", "1");

        using var s = WallpaperHarness.Started(store);

        Assert.Equal(new[] { 9, 16, 26, 28 }, s.On());
    }

    [Fact]
    public void Deformer_choices_and_toggles_are_stored_by_name()
    {
        using var s = WallpaperHarness.Started();

        s.M.SetDeformGroup(5);
        s.A.magnetFinger.Value = true;
        s.A.randomColors.Value = true;
        s.A.speedDeform.Value = 3;

        Assert.True(s.Store.TryGetInt("deformD1int", out var d1) && d1 == 3);
        Assert.True(s.Store.TryGetInt("deformD2int", out var d2) && d2 == 11);
        Assert.True(s.Store.TryGetInt("deformD3int", out var d3) && d3 == 18);
        Assert.True(s.Store.TryGetString("magnetFingerbool", out var magnet) && magnet == "1");
        Assert.True(s.Store.TryGetString("randomColorsbool", out var colors) && colors == "1");
        Assert.True(s.Store.TryGetInt("speedDeformint", out var speed) && speed == 3);

        // The first scene is still undisposed here, so the second can only see values that were
        // stored as they changed.
        using var again = WallpaperHarness.Started(s.Store);
        Assert.Equal(new[] { 3, 11, 18, 28 }, again.On());
        Assert.True(again.A.randomColors.Value);
        Assert.Equal(3, again.A.speedDeform.Value);
    }

    [Fact]
    public void A_stored_random_toggle_starts_the_timer_once_at_the_first_frame()
    {
        var store = new InMemoryPreferenceStore();
        store.SetString("randomDeformbool", "1");

        using var s = WallpaperHarness.Started(store);

        Assert.True(s.Clock.isActive);
        // Starting the timer both on reading the stored value and again at the first frame would
        // log this line twice.
        Assert.Single(s.Log, l => l == "START RANDOM");
    }

    [Fact]
    public void The_keys_step_groups_draw_sets_and_switch_the_magnet_and_the_random_theme()
    {
        using var s = WallpaperHarness.Started();

        s.Press(Key.N);
        Assert.Equal(new[] { 9, 16, 26 }, s.On());

        s.Press(Key.G);
        AssertFromPools(s);

        s.Press(Key.M);
        Assert.True(s.A.magnetFinger.Value);
        Assert.Contains(28, s.On());

        s.Press(Key.T);
        // One key switches both toggles together, and the clock runs or stops with them.
        Assert.True(s.A.randomColors.Value && s.A.randomDeform.Value);
        Assert.True(s.Clock.isActive);
        s.Press(Key.T);
        Assert.False(s.A.randomColors.Value || s.A.randomDeform.Value);
        Assert.False(s.Clock.isActive);
    }

    [Fact]
    public void A_shake_by_key_or_by_device_brings_a_new_theme()
    {
        using var s = WallpaperHarness.Started();
        s.Still().Step(100);
        var front = s.A.frontColor.Value;

        s.Press(Key.S);
        Assert.Contains("SHAKE THEME", s.Log);
        AssertFromPools(s);
        Assert.NotEqual(front, s.A.frontColor.Value);
        // The jolt lasts one frame.
        s.Step();
        Assert.Equal(Sensors.AtRest, s.Platform.Sensors.Acceleration);

        // With every deformer off, the pool check below can pass only if the second shake draws a
        // new set.
        s.M.SetDeformListOff();
        // ShakePhon has a minimum interval between shakes, so frames must pass before the device
        // shake can count beside the key's.
        s.Step(100);
        // This vector is about 2.87 long, from 4 + 4 + 0.25 = 8.25 squared, against a threshold of
        // at least 2.
        s.Platform.Sensors.Acceleration = new Vector3(2f, 2f, 0.5f);
        s.Step();
        Assert.Equal(2, s.Log.Count(l => l == "SHAKE THEME"));
        AssertFromPools(s);
    }

    /// <summary>
    /// Leaves out the magnet, which stands last in the list, then wants three names with a member
    /// of each pool among them. As the pools share no name, that means exactly one from each.
    /// </summary>
    private static void AssertFromPools(WallpaperHarness s)
    {
        var names = s.On().Where(i => i != s.M.deformListAll.Length - 1).Select(i => s.M.deformListAll[i].Name).ToArray();
        Assert.Equal(3, names.Length);
        Assert.Contains(names, ShapeDeformers.Pool1.Contains);
        Assert.Contains(names, ShapeDeformers.Pool2.Contains);
        Assert.Contains(names, ShapeDeformers.Pool3.Contains);
    }

    [Fact]
    public void Motion_is_set_calm()
    {
        using var s = WallpaperHarness.Started();
        var rotate = s.W.Shape.GetComponent<RotateXYZ>()!;
        var shake = s.W.Managers.GetComponent<ShakePhon>()!;

        // At the default speed no axis turns faster than ten degrees a second.
        var factor = s.W.S.speedDeformDATA[s.A.speedDeform.InitialValue];
        // The range includes its ends and starts at zero: a rotation of 5 with a factor of 2 gives
        // 10 and just passes, while a negative one fails.
        Assert.All(new[] { rotate.rotX, rotate.rotY, rotate.rotZ }, r => Assert.InRange(r * factor, 0f, 10f));
        Assert.True(shake.ShakeDetectionThreshold >= 2f, "a device set down firmly must not count as a shake");
        Assert.True(shake.MinShakeInterval >= 1f);
    }

    [Fact]
    public void A_thousand_frames_of_the_whole_scene_with_three_deformers_allocate_nothing()
    {
        using var s = WallpaperHarness.Started();
        // These frames let first-use set-up happen before counting begins.
        s.Step(120);
        // Guards the measurement: with fewer deformers on, zero allocations would prove less than
        // the test claims.
        Assert.Equal(3, s.On().Length);
        var pool = WorkerPool.Shared;
        var workersBefore = pool.WorkerAllocatedBytes;

        var allocated = Veltrane.Testing.Memory.CountedAllocation.LeastOf(2, () => s.Step(1000));

        Assert.Equal(0, allocated);
        // Worker threads keep a count of their own, so their allocations are compared separately
        // from the figure above.
        Assert.Equal(workersBefore, pool.WorkerAllocatedBytes);
    }
}
