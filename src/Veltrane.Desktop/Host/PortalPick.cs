namespace Veltrane.Desktop.Host;

/// <summary>What the desktop portal's file chooser answered.</summary>
public readonly record struct PortalPick(PortalPickOutcome Outcome, string? Path, string Detail)
{
    public static PortalPick Picked(string path) => new(PortalPickOutcome.Picked, path, "");

    public static PortalPick Cancelled() => new(PortalPickOutcome.Cancelled, null, "");

    /// <summary>The chosen file is not one this program may read (a remote address, say).</summary>
    public static PortalPick Refused(string why) => new(PortalPickOutcome.Refused, null, why);

    /// <summary>There is no portal to ask; another dialog may serve.</summary>
    public static PortalPick Unavailable(string why) => new(PortalPickOutcome.Unavailable, null, why);
}
