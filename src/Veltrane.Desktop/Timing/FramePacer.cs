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
    private readonly Func<long, bool> _waitUntil;
    private long _deadline;
    private bool _endedEarly;
    private long _firstFrameStart;
    private bool _scheduled;
    private bool _firstFrameStarted;

    /// <param name="clock">The clock the schedule runs on.</param>
    /// <param name="waitUntil">
    /// Waits until a deadline on the clock, or less: false when it ended early (for input). By default
    /// the clock's own sleep.
    /// </param>
    public FramePacer(IFrameClock clock, Func<long, bool>? waitUntil = null)
    {
        _clock = clock;
        _waitUntil = waitUntil ?? (deadline =>
        {
            clock.SleepUntil(deadline);
            return true;
        });
    }

    /// <summary>Times the schedule was started again because a frame ran late by more than a period.</summary>
    public long Resets { get; private set; }

    /// <summary>Forgets the schedule, for example after a pause.</summary>
    public void Reset()
    {
        _scheduled = false;
        _firstFrameStarted = false;
        _endedEarly = false;
    }

    /// <summary>Called as a frame begins: the first frame of a schedule is its origin, so its own drawing time counts.</summary>
    public void FrameStarting()
    {
        if (_scheduled || _firstFrameStarted) return;
        _firstFrameStart = _clock.NowNanoseconds;
        _firstFrameStarted = true;
    }

    /// <summary>
    /// Called once a frame is presented; waits until the next frame is due. A rate of 0 or less does not
    /// wait. When the wait ends early (for input) it returns false, and the extra frame that follows
    /// waits for the same deadline, so the schedule is kept.
    /// </summary>
    public bool WaitForNextFrame(int targetFrameRate)
    {
        if (targetFrameRate <= 0)
        {
            Reset();
            return true;
        }
        // A new rate applies from the previous deadline on.
        var period = 1_000_000_000L / targetFrameRate;
        var now = _clock.NowNanoseconds;
        if (!_scheduled)
        {
            _deadline = (_firstFrameStarted ? _firstFrameStart : now) + period;
            _scheduled = true;
        }
        else if (!_endedEarly)
        {
            _deadline += period;
        }
        // After an early wake at a slow rate the next deadline may lie a slow period away; a faster
        // rate set meanwhile (the settings interface opening on a click) starts from now.
        else if (_deadline - now > period)
        {
            _deadline = now + period;
        }
        if (now - _deadline > period)
        {
            _deadline = now;
            Resets++;
        }
        _endedEarly = _deadline > now && !_waitUntil(_deadline);
        return !_endedEarly;
    }
}
