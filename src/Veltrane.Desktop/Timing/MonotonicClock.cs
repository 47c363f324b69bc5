using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Veltrane.Desktop.Timing;

/// <summary>
/// The system's monotonic clock. On Linux the wait is one absolute <c>clock_nanosleep</c>, which wakes
/// within tens of microseconds of the deadline and never spins; elsewhere a sleep for the remaining
/// time, which is as precise as the system's timer.
/// </summary>
public sealed partial class MonotonicClock : IFrameClock
{
    private const int ClockMonotonic = 1;
    private const int TimerAbsolute = 1;
    private const int Eintr = 4;

    private static readonly bool UseLinuxClock = OperatingSystem.IsLinux();

    public long NowNanoseconds
    {
        get
        {
            if (UseLinuxClock && clock_gettime(ClockMonotonic, out var ts) == 0)
                return ts.Seconds * 1_000_000_000L + ts.Nanoseconds;
            return (long)(Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency));
        }
    }

    public void SleepUntil(long deadline)
    {
        if (UseLinuxClock)
        {
            var ts = new TimeSpec { Seconds = deadline / 1_000_000_000L, Nanoseconds = deadline % 1_000_000_000L };
            // An absolute deadline makes a wake-up by a signal harmless: sleep again to the same point.
            while (clock_nanosleep(ClockMonotonic, TimerAbsolute, ref ts, IntPtr.Zero) == Eintr) { }
            return;
        }
        var remaining = deadline - NowNanoseconds;
        if (remaining > 0) Thread.Sleep(TimeSpan.FromTicks(remaining / 100));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clockId, out TimeSpec time);

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_nanosleep(int clockId, int flags, ref TimeSpec request, IntPtr remain);
}
