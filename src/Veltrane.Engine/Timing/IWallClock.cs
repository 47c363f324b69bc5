namespace Veltrane.Engine.Timing;

/// <summary>The local wall clock: date and time as the user's machine shows it.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
}
