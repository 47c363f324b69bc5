namespace Veltrane.Engine.Timing;

/// <summary>A wall clock that moves only when told, for tests.</summary>
public sealed class FakeWallClock : IWallClock
{
    public FakeWallClock(DateTime start) => Now = start;

    public FakeWallClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    public DateTime Now { get; set; }

    public void Advance(TimeSpan span) => Now += span;

    public void Advance(double seconds) => Now += TimeSpan.FromSeconds(seconds);
}
