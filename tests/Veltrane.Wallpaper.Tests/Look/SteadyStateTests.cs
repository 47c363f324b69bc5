/*
 * Checks that stepping a loaded wallpaper scene allocates nothing, both after its first 90 frames
 * and while the start-up zoom is running.
 */
using Veltrane.Engine.Input;
using Veltrane.Testing.Memory;
using Veltrane.Wallpaper.Motion;

namespace Veltrane.Wallpaper.Tests.Look;

[Collection(AllocationCollection.Name)]
public class SteadyStateTests
{
    [Fact]
    public void Frames_after_the_start_up_zoom_allocate_nothing()
    {
        using var s = WallpaperHarness.Loaded();
        s.Step(90);

        var perFrame = CountedAllocation.LeastOf(2, () => s.Step(600)) / 600.0;

        Assert.Equal(0.0, perFrame);
    }

    [Fact]
    public void Frames_during_the_zoom_allocate_nothing()
    {
        // The zoom runs once a scene, so each try is a scene of its own.
        var allocated = CountedAllocation.LeastOf(2, () =>
        {
            using var s = WallpaperHarness.Loaded();
            s.Step(2);
            var during = CountedAllocation.During(() => s.Step(40));
            // The tween must still run after 42 frames, or the 40 counted ones could reach past
            // the zoom and prove less.
            Assert.True(s.Platform.Tweens().IsRunning(ZoomCamera.TweenKey));
            return during;
        });

        Assert.Equal(0, allocated);
    }
}
