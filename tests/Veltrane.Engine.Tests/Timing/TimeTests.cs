/*
 * Checks the clock that BeginFrame advances: last frame time, running total, frame counter and
 * smoothed frame time. A negative or non-finite frame time counts as zero but still counts as a
 * frame.
 */
using Veltrane.Engine.Timing;

namespace Veltrane.Engine.Tests.Timing;

public sealed class TimeTests
{
    /// <summary>
    /// For 0.25, NaN, 0.5 the total is 0.75 over 3 frames. The valid times are exact binary
    /// fractions, so totals can be compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.25f, 0.5f, 0.125f }, 0.125f, 0.875, 3)]
    [InlineData(new[] { 0.25f, -1f }, 0f, 0.25, 2)]
    [InlineData(new[] { 0.25f, float.NaN, 0.5f }, 0.5f, 0.75, 3)]
    [InlineData(new[] { float.PositiveInfinity }, 0f, 0.0, 1)]
    [InlineData(new[] { float.NegativeInfinity, 0.25f }, 0.25f, 0.25, 2)]
    public void Frame_time_unscaled_time_and_frame_counter_follow_the_frames(float[] frames, float lastDelta, double total, long count)
    {
        var time = new Time();
        Assert.Equal(0, time.FrameCount);
        foreach (var dt in frames) time.BeginFrame(dt);
        Assert.Equal(lastDelta, time.DeltaTime);
        Assert.Equal(lastDelta, time.UnscaledDeltaTime);
        Assert.Equal(total, time.UnscaledTime);
        Assert.Equal(total, time.TimeSinceStart);
        Assert.Equal(count, time.FrameCount);
        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void Smoothed_frame_time_starts_at_the_first_frame_and_moves_a_fifth_of_the_way_each_frame()
    {
        var time = new Time();
        time.BeginFrame(0.02f);
        Assert.Equal(0.02f, time.SmoothDeltaTime);
        time.BeginFrame(0.02f);
        Assert.Equal(0.02f, time.SmoothDeltaTime, 7);

        // One slow frame: a fifth of the excess.
        time.BeginFrame(0.52f);
        // 0.02 + (0.52 - 0.02) * 0.2 = 0.12.
        Assert.Equal(0.02f + 0.1f, time.SmoothDeltaTime, 6);
        Assert.Equal(0.52f, time.DeltaTime);

        // A lasting change closes 20 % of the remaining gap per frame.
        var expected = 0.12;
        // The gap to 0.04 starts at 0.08 and shrinks by 0.8 per frame; after ten frames about
        // 0.0086 is left, hence the range below.
        for (var i = 0; i < 10; i++)
        {
            time.BeginFrame(0.04f);
            expected += (0.04 - expected) * 0.2;
        }
        Assert.Equal(expected, time.SmoothDeltaTime, 5);
        Assert.InRange(time.SmoothDeltaTime, 0.04f, 0.05f);
    }

    [Fact]
    public void A_rejected_frame_time_counts_as_zero_in_the_smoothed_value_too()
    {
        var time = new Time();
        time.BeginFrame(0.1f);
        time.BeginFrame(float.NaN);
        // 0.1 + (0 - 0.1) * 0.2 = 0.08. A NaN let into the average would stay there in every later
        // frame.
        Assert.Equal(0.08f, time.SmoothDeltaTime, 6);
        Assert.True(float.IsFinite(time.SmoothDeltaTime));
    }
}
