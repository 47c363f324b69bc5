using Veltrane.Desktop.Timing;

namespace Veltrane.Desktop.Tests.Timing;

public class FramePacerTests
{
    private const long Ms = 1_000_000;

    /// <summary>A clock that moves only when the code under test sleeps or a frame "works".</summary>
    private sealed class FakeClock : IFrameClock
    {
        public long NowNanoseconds { get; set; }

        public List<long> SleepLengths { get; } = new();

        public void SleepUntil(long deadline)
        {
            SleepLengths.Add(deadline - NowNanoseconds);
            if (deadline > NowNanoseconds) NowNanoseconds = deadline;
        }

        public void Work(long nanoseconds) => NowNanoseconds += nanoseconds;
    }

    [Theory]
    [InlineData(60, 5)]
    [InlineData(30, 12)]
    [InlineData(120, 1)]
    public void Frames_that_fit_their_period_hold_the_exact_rate(int rate, int workMs)
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        var frameStarts = new List<long>();
        for (var i = 0; i < 600; i++)
        {
            frameStarts.Add(clock.NowNanoseconds);
            pacer.FrameStarting();
            clock.Work(workMs * Ms);
            pacer.WaitForNextFrame(rate);
        }
        var period = 1_000_000_000L / rate;
        // Every frame, the first included, starts exactly one period after the one before.
        for (var i = 1; i < frameStarts.Count; i++)
            Assert.Equal(period, frameStarts[i] - frameStarts[i - 1]);
        Assert.All(clock.SleepLengths, s => Assert.True(s > 0, "a sleep was asked for a deadline already passed"));
        Assert.Equal(0, pacer.Resets);
    }

    [Fact]
    public void A_frame_late_by_less_than_a_period_is_caught_up_so_the_average_holds()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.WaitForNextFrame(60);
        var start = clock.NowNanoseconds;
        // Alternate heavy (22 ms) and light (10 ms) frames: each heavy one overruns 16.7 ms.
        for (var i = 0; i < 600; i++)
        {
            clock.Work((i % 2 == 0 ? 22 : 10) * Ms);
            pacer.WaitForNextFrame(60);
        }
        var average = (clock.NowNanoseconds - start) / 600.0;
        Assert.Equal(1_000_000_000.0 / 60, average, 1e-6 * 1_000_000_000.0 / 60);
        Assert.Equal(0, pacer.Resets);
    }

    [Fact]
    public void A_stall_longer_than_a_period_starts_a_new_schedule_instead_of_a_burst()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        for (var i = 0; i < 10; i++)
        {
            clock.Work(2 * Ms);
            pacer.WaitForNextFrame(60);
        }
        clock.Work(200 * Ms);
        pacer.WaitForNextFrame(60);
        Assert.Equal(1, pacer.Resets);

        // The frames after the stall are spaced by a period again, not rushed to make up twelve missed ones.
        var starts = new List<long>();
        for (var i = 0; i < 5; i++)
        {
            starts.Add(clock.NowNanoseconds);
            clock.Work(2 * Ms);
            pacer.WaitForNextFrame(60);
        }
        for (var i = 1; i < starts.Count; i++)
            Assert.Equal(1_000_000_000L / 60, starts[i] - starts[i - 1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void No_target_never_sleeps(int rate)
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        for (var i = 0; i < 10; i++)
        {
            clock.Work(Ms);
            pacer.WaitForNextFrame(rate);
        }
        Assert.Empty(clock.SleepLengths);
    }

    [Fact]
    public void A_new_rate_takes_effect_from_the_next_frame()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        for (var i = 0; i < 5; i++) pacer.WaitForNextFrame(60);
        var before = clock.NowNanoseconds;
        pacer.WaitForNextFrame(30);
        pacer.WaitForNextFrame(30);
        Assert.Equal(2 * (1_000_000_000L / 30), clock.NowNanoseconds - before);
    }

    [Fact]
    public void The_monotonic_clock_sleeps_until_its_deadline_and_not_much_longer()
    {
        var clock = new MonotonicClock();
        var start = clock.NowNanoseconds;
        var deadline = start + 5 * Ms;
        clock.SleepUntil(deadline);
        var woke = clock.NowNanoseconds;
        Assert.True(woke >= deadline, "woke before the deadline");
        // Generous: a loaded machine may wake late, but a sleep that ignored the deadline would take far longer or none.
        Assert.True(woke - deadline < 200 * Ms, $"woke {(woke - deadline) / Ms} ms late");
    }

    [Fact]
    public void A_wait_ended_early_for_input_keeps_the_schedule()
    {
        var clock = new FakeClock();
        var interrupt = false;
        var pacer = new FramePacer(clock, deadline =>
        {
            if (!interrupt) return Sleep(deadline);
            // Input arrives 300 ms into the wait.
            interrupt = false;
            clock.NowNanoseconds += 300 * Ms;
            return false;
        });
        bool Sleep(long deadline)
        {
            clock.SleepUntil(deadline);
            return true;
        }

        var starts = new List<long>();
        for (var i = 0; i < 5; i++)
        {
            starts.Add(clock.NowNanoseconds);
            pacer.FrameStarting();
            clock.Work(10 * Ms);
            interrupt = i == 1;
            Assert.Equal(i != 1, pacer.WaitForNextFrame(1));
        }
        // At 1 fps: frames at 0 s and 1 s, the early one at 1.31 s, then 2 s and 3 s as scheduled.
        Assert.Equal(new long[] { 0, 1000 * Ms, 1310 * Ms, 2000 * Ms, 3000 * Ms }, starts);
    }

    [Fact]
    public void A_faster_rate_set_by_the_frame_an_early_wake_ran_does_not_wait_out_the_slow_deadline()
    {
        var clock = new FakeClock();
        var interrupt = false;
        var pacer = new FramePacer(clock, deadline =>
        {
            if (!interrupt)
            {
                clock.SleepUntil(deadline);
                return true;
            }
            interrupt = false;
            clock.NowNanoseconds += 300 * Ms;
            return false;
        });

        var starts = new List<long>();
        var rate = 1;
        for (var i = 0; i < 4; i++)
        {
            starts.Add(clock.NowNanoseconds);
            pacer.FrameStarting();
            clock.Work(10 * Ms);
            interrupt = i == 0;
            // The frame that answered the press raised the rate to 50 fps.
            if (i == 1) rate = 50;
            pacer.WaitForNextFrame(rate);
        }
        // The press at 310 ms, then every 20 ms, not a frame held till the 1 s deadline of the old rate.
        Assert.Equal(new long[] { 0, 310 * Ms, 340 * Ms, 360 * Ms }, starts);
    }
}
