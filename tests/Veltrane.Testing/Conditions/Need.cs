namespace Veltrane.Testing;

/// <summary>What a case needs of the machine beyond the test process itself.</summary>
[Flags]
public enum Need
{
    None = 0,

    /// <summary>An X display that answers (the one DISPLAY names).</summary>
    Display = 1,

    /// <summary>dbus-daemon, for a private bus of the test's own.</summary>
    Bus = 2,

    /// <summary>A small tmpfs the test may mount, fill and turn read-only (root or CAP_SYS_ADMIN).</summary>
    Tmpfs = 4,
}
