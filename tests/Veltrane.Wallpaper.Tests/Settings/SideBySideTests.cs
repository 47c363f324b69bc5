namespace Veltrane.Wallpaper.Tests.Settings;

/// <summary>The tests of this assembly run in parallel: scenes on different threads must not reach each other.</summary>
public class SideBySideTests
{
    [Fact]
    public void A_scene_made_on_another_thread_does_not_take_over_this_ones_start_up()
    {
        using var here = WallpaperHarness.Loaded();
        WallpaperHarness? there = null;
        var other = new Thread(() => there = WallpaperHarness.Loaded());
        other.Start();
        other.Join();

        // The first frame's settings start-up calls the look controller, which logs the timer's state.
        here.Step();

        Assert.Contains("STOP RANDOM", here.Log);
        Assert.DoesNotContain("STOP RANDOM", there!.Log);
        there.Dispose();
    }
}
