/*
 * Drives the deformer switches of a running wallpaper scene through its manager and compares the
 * positions that end up on with the sets expected. Each test starts its own scene and disposes it,
 * so no switch passes from one to the next. Calls go in through s.M, the chosen positions are read
 * from the variables in s.A, and s.On() gives the positions that are on. Random picks are checked
 * by reseeding and drawing the same numbers again.
 */
using Veltrane.Engine;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Wallpaper.Tests.Deform;

public class DeformGroupTests
{
    /// <summary>
    /// Groups 1, 4 and 16 have sets of their own, while 0, 17 and -4 all fall back to 3, 4, 27.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 3, 4, 27 })]
    [InlineData(17, new[] { 3, 4, 27 })]
    [InlineData(-4, new[] { 3, 4, 27 })]
    [InlineData(1, new[] { 9, 16, 26 })]
    [InlineData(4, new[] { 6, 18, 27 })]
    [InlineData(16, new[] { 3, 4, 16 })]
    public void A_group_switches_on_exactly_its_three_positions(int nr, int[] expected)
    {
        using var s = WallpaperHarness.Started();
        // Position 10 is in none of the expected sets, so it would show up if the group call left
        // it on.
        s.M.SetDeform(10);

        s.M.SetDeformGroup(nr);

        Assert.Equal(expected, s.On());
    }

    [Fact]
    public void The_same_group_twice_notifies_each_variable_both_times_and_switches_it_on_again()
    {
        using var s = WallpaperHarness.Started();
        // One list hears all three variables, so it also records the order in which they notify.
        var heard = new List<int>();
        s.A.deformD1.Changed.Register(heard.Add);
        s.A.deformD2.Changed.Register(heard.Add);
        s.A.deformD3.Changed.Register(heard.Add);

        s.M.SetDeformGroup(2);
        Assert.Equal(new[] { 2, 3, 4 }, s.On());
        s.M.SetDeformGroup(2);

        // The second call assigns values the variables already hold. Notifying on real changes
        // alone would leave three entries here instead of six.
        Assert.Equal(new[] { 2, 3, 4, 2, 3, 4 }, heard);
        Assert.Equal(new[] { 2, 3, 4 }, s.On());
    }

    [Theory]
    [InlineData(true, new[] { 28 })]
    [InlineData(false, new int[0])]
    public void All_off_leaves_exactly_the_magnet_finger_as_its_variable_says(bool magnet, int[] expected)
    {
        using var s = WallpaperHarness.Started();
        // The opposite value goes in first, so the next assignment is a real change whatever the
        // default is.
        s.A.magnetFinger.Value = !magnet;
        s.A.magnetFinger.Value = magnet;

        s.M.SetDeformListOff();

        Assert.Equal(expected, s.On());
    }

    [Fact]
    public void The_magnet_finger_goes_on_and_off_without_touching_the_others()
    {
        using var s = WallpaperHarness.Started();
        s.M.SetDeformGroup(1);

        s.M.SetMagnetFinger(true);
        Assert.Equal(new[] { 9, 16, 26, 28 }, s.On());

        s.M.SetMagnetFinger(false);
        Assert.Equal(new[] { 9, 16, 26 }, s.On());
    }

    [Fact]
    public void The_cycle_runs_up_to_its_last_group_and_wraps_to_its_first()
    {
        using var s = WallpaperHarness.Started();

        s.M.NextDeform();
        Assert.Equal(1, s.M.actD);
        Assert.Equal(new[] { 9, 16, 26 }, s.On());

        // Setting the counter straight to 16 saves stepping through the groups; the next step must
        // give 0, not 17.
        s.M.actD = 16;
        s.M.NextDeform();
        Assert.Equal(0, s.M.actD);
        Assert.Equal(new[] { 3, 4, 27 }, s.On());
    }

    [Theory]
    [InlineData(7)]
    [InlineData(2024)]
    public void A_random_set_draws_one_name_from_each_pool_in_order_and_finds_it_in_the_full_list(int seed)
    {
        using var s = WallpaperHarness.Started();
        s.Platform.Random.Reseed(seed);
        // A second source with the same seed repeats the scene's draws. This holds only while
        // GenerateDeform draws once per pool, in pool order and with these ranges.
        var expected = new RandomSource(seed);
        var a = expected.Range(0, ShapeDeformers.Pool1.Length);
        var b = expected.Range(0, ShapeDeformers.Pool2.Length);
        var c = expected.Range(0, ShapeDeformers.Pool3.Length);

        s.M.GenerateDeform();

        var d1 = s.IndexOf(ShapeDeformers.Pool1[a]);
        var d2 = s.IndexOf(ShapeDeformers.Pool2[b]);
        var d3 = s.IndexOf(ShapeDeformers.Pool3[c]);
        Assert.Equal((d1, d2, d3), (s.A.deformD1.Value, s.A.deformD2.Value, s.A.deformD3.Value));
        // The picks come in pool order but s.On() lists positions ascending, hence the sort.
        Assert.Equal(new[] { d1, d2, d3 }.Order(), s.On());
    }

    [Fact]
    public void A_pick_whose_name_matches_nothing_leaves_its_variable_and_its_deformer_off()
    {
        using var s = WallpaperHarness.Started();
        s.A.deformD2.Value = 5;
        s.M.deformList2 = new[] { new SceneObject("NoSuchDeformer") };
        // Registered after the 5 is written, so the list stays empty unless the failed pick writes
        // to the variable.
        var heard = new List<int>();
        s.A.deformD2.Changed.Register(heard.Add);

        s.M.GenerateDeform();

        Assert.Equal(5, s.A.deformD2.Value);
        Assert.Empty(heard);
        Assert.Equal(2, s.On().Length);
        Assert.DoesNotContain(5, s.On());
    }

    [Fact]
    public void The_alarm_changes_only_what_the_random_toggles_allow()
    {
        using var s = WallpaperHarness.Started();
        var front = s.A.frontColor.Value;

        s.M.OnClockAlarm();
        Assert.Equal("CHANGE THEME", s.Log[^1]);
        Assert.Equal(new[] { 3, 4, 16 }, s.On());
        Assert.Equal(front, s.A.frontColor.Value);

        s.A.randomDeform.Value = true;
        s.Platform.Random.Reseed(3);
        s.M.OnClockAlarm();
        Assert.Equal(front, s.A.frontColor.Value);
        var drawn = s.On();
        // The same seed must give the same set by a direct call, which shows that the alarm used
        // no random number before drawing its deformers.
        s.Platform.Random.Reseed(3);
        s.M.GenerateDeform();
        Assert.Equal(drawn, s.On());

        s.A.randomColors.Value = true;
        s.M.OnClockAlarm();
        Assert.NotEqual(front, s.A.frontColor.Value);
    }

    [Fact]
    public void A_position_outside_the_list_is_reported_and_changes_nothing()
    {
        using var s = WallpaperHarness.Started();
        var before = s.On();

        // The list has 29 entries, so 29 is one past the last position and -1 one before the
        // first.
        s.M.SetDeform(29);
        s.M.SetDeform(-1);

        Assert.Equal(before, s.On());
        Assert.Equal(2, s.Host.LogLines.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("DEFORM : ", StringComparison.Ordinal)));
    }
}
