using System.Diagnostics;

namespace Veltrane.Engine.Power;

/// <summary>A clock that only moves forward, in seconds from an arbitrary origin.</summary>
public interface IMonotonicClock
{
    double Seconds { get; }
}

/// <summary>The system's monotonic clock.</summary>
public sealed class StopwatchClock : IMonotonicClock
{
    public double Seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
