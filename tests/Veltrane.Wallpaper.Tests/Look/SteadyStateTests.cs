/*
 * Measures managed allocations while the loaded wallpaper is stepped, once after the start-up zoom
 * and once during it. The counter covers the calling thread only, so the frames must run on the
 * test's own thread.
 */
using Veltrane.Engine.Input;
using Veltrane.Wallpaper.Motion;

namespace Veltrane.Wallpaper.Tests.Look;

[Collection(AllocationCollection.Name)]
public class SteadyStateTests
{
    [Fact]
    public void Frames_after_the_start_up_zoom_allocate_nothing()
    {
        using var s = WallpaperHarness.Loaded();
        // These frames take the zoom and first-use allocations out of the measurement.
        s.Step(90);

        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Step(600);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;

        Assert.Equal(0.0, perFrame);
    }

    [Fact]
    public void Frames_during_the_zoom_allocate_nothing()
    {
        using var s = WallpaperHarness.Loaded();
        s.Step(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Step(40);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that the zoom was still running when the 42nd frame ended, so the measured frames
        // belong to it.
        Assert.True(s.Platform.Tweens().IsRunning(ZoomCamera.TweenKey));
        Assert.Equal(0, allocated);
    }
}
