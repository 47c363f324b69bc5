namespace Veltrane.Desktop.Host;

/// <summary>Where <see cref="SessionStatusMonitor"/> looks; the defaults are the machine's own buses.</summary>
public sealed class SessionStatusOptions
{
    /// <summary>The bus of the login manager and UPower; the system bus when null.</summary>
    public string? SystemBusAddress { get; init; }

    /// <summary>The bus of the screen saver and the desktop portal; the session bus when null.</summary>
    public string? SessionBusAddress { get; init; }

    /// <summary>The login session's object path; asked of the login manager for this process when null.</summary>
    public string? LoginSessionPath { get; init; }

    public string PowerSupplyFolder { get; init; } = PowerSupplies.DefaultFolder;

    /// <summary>Whether the X server's DPMS level is watched for a dark monitor.</summary>
    public bool WatchDpms { get; init; } = true;

    /// <summary>The X display whose DPMS level is watched; DISPLAY when null.</summary>
    public string? X11Display { get; init; }
}
