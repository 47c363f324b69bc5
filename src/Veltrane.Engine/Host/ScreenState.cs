namespace Veltrane.Engine.Host;

/// <summary>The host's screen status, darkest first.</summary>
public enum ScreenState
{
    LockedAndOff = 0,
    LockedAndAOD = 1,
    LockedAndOn = 2,
    Unlocked = 3,
}
