namespace Veltrane.Desktop.Timing;

/// <summary>A monotonic clock in nanoseconds that can sleep until a point on itself.</summary>
public interface IFrameClock
{
    long NowNanoseconds { get; }

    /// <summary>Sleeps, without spinning, until the clock reads at least <paramref name="deadline"/>.</summary>
    void SleepUntil(long deadline);
}
