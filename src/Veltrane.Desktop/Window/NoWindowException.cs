namespace Veltrane.Desktop.Window;

/// <summary>No window could be opened: there is no display to draw on, or it refused the window.</summary>
public sealed class NoWindowException : Exception
{
    public NoWindowException(string display, string reason)
        : base($"no window could be opened: {reason}")
    {
        Display = display;
        Reason = reason;
    }

    /// <summary>The display that was tried (DISPLAY), empty when none was set.</summary>
    public string Display { get; }

    /// <summary>Why not, in a few words.</summary>
    public string Reason { get; }
}
