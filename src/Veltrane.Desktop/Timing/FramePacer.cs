namespace Veltrane.Desktop.Timing;

/// <summary>
/// Holds frames to a target rate on an absolute schedule: each frame is due one period after the
/// previous deadline, not after the previous frame's end, so wake-up delays do not add up and the
/// average rate stays on target. A frame more than a whole period late starts a new schedule
/// instead of rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly IFrameClock _clock;
    private long _deadline;
    private long _firstFrameStart;
    private bool _scheduled;
    private bool _firstFrameStarted;

    public FramePacer(IFrameClock clock) => _clock = clock;

    /// <summary>Times the schedule was started again because a frame ran late by more than a period.</summary>
    public long Resets { get; private set; }

    /// <summary>Forgets the schedule, for example after a pause.</summary>
    public void Reset()
    {
        _scheduled = false;
        _firstFrameStarted = false;
    }

    /// <summary>Called as a frame begins: the first frame of a schedule is its origin, so its own drawing time counts.</summary>
    public void FrameStarting()
    {
        if (_scheduled || _firstFrameStarted) return;
        _firstFrameStart = _clock.NowNanoseconds;
        _firstFrameStarted = true;
    }

    /// <summary>Called once a frame is presented; sleeps until the next frame is due. A rate of 0 or less does not wait.</summary>
    public void WaitForNextFrame(int targetFrameRate)
    {
        if (targetFrameRate <= 0)
        {
            Reset();
            return;
        }
        // A new rate applies from the previous deadline on.
        var period = 1_000_000_000L / targetFrameRate;
        var now = _clock.NowNanoseconds;
        if (!_scheduled)
        {
            _deadline = (_firstFrameStarted ? _firstFrameStart : now) + period;
            _scheduled = true;
        }
        else
        {
            _deadline += period;
        }
        if (now - _deadline > period)
        {
            _deadline = now;
            Resets++;
        }
        if (_deadline > now) _clock.SleepUntil(_deadline);
    }
}
