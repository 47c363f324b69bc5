/*
 * Counts the bytes allocated on the current thread while variables are set and events raised, with
 * three listeners on each. Measure runs the work twice and counts only the second run, and the
 * listeners add to _calls, so a run that reached too few of them fails too.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Variables;

namespace Veltrane.Engine.Tests.Variables;

/// <summary>Sets and raises run every frame in places; they must allocate nothing.</summary>
public sealed class RaiseAllocationTests
{
    private int _calls;

    private static long Measure(Action work)
    {
        // A first run outside the count, so one-time costs such as lazy set-up do not appear in
        // the result.
        work();
        var before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Setting_and_raising_every_kind_many_times_allocates_nothing()
    {
        var tracked = new TrackedVariable<Color>("c", Color.Black);
        var trackedFloat = new TrackedVariable<float>("f", 0f);
        var shared = new SharedVariable<int>("i", 0);
        var sharedEvent = new SharedEvent();
        var sharedFloat = new SharedEvent<float>();
        var trackedEvent = new TrackedEvent();
        var trackedInt = new TrackedEvent<int>();
        for (var k = 0; k < 3; k++)
        {
            // The listeners' delegates are created here, before anything is measured.
            tracked.Changed.Register(_ => _calls++);
            trackedFloat.Changed.Register(_ => _calls++);
            shared.AddListener(_ => _calls++);
            sharedEvent.AddListener(() => _calls++);
            sharedFloat.AddListener(_ => _calls++);
            trackedEvent.Register(() => _calls++);
            trackedInt.Register(_ => _calls++);
        }
        var white = Color.White;
        var black = Color.Black;

        var bytes = Measure(() =>
        {
            for (var i = 0; i < 10_000; i++)
            {
                // White on even rounds, black on odd. The forced set leaves white each time, so
                // this line normally notifies on odd rounds only.
                tracked.Set((i & 1) == 0 ? white : black);
                tracked.Set(white, force: true);
                trackedFloat.Value = i;
                shared.Set(i);
                sharedEvent.Raise();
                sharedFloat.Raise(i);
                trackedEvent.Raise();
                trackedInt.Raise(i);
            }
        });

        Assert.Equal(0, bytes);
        // A run makes 75,000 notifications, 15,000 of them from the colour, and so 225,000 calls;
        // two runs make 450,000. The bound is 240,000, more than one run could reach.
        Assert.True(_calls > 10_000 * 3 * 8);
    }
}
