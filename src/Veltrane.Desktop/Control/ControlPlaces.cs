namespace Veltrane.Desktop.Control;

/// <summary>
/// Where the running wallpaper is reached: a well-known name on the session bus, and a socket in the
/// user's runtime folder where there is no bus (either may be missing).
/// </summary>
public sealed record ControlPlaces(string? SessionBusAddress, string? RuntimeFolder)
{
    public const string BusName = "io.github.veltrane.Wallpaper";
    public const string ObjectPath = "/io/github/veltrane/Wallpaper";
    public const string Interface = "io.github.veltrane.Wallpaper";
    public const string SocketName = "veltrane-wallpaper.socket";
    public const string LockName = "veltrane-wallpaper.lock";

    /// <summary>This session's: <c>DBUS_SESSION_BUS_ADDRESS</c> and <c>XDG_RUNTIME_DIR</c>.</summary>
    public static ControlPlaces OfSession() =>
        new(Tmds.DBus.Protocol.DBusAddress.Session, Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));

    public string? SocketPath => UsableFolder is { } folder ? Path.Combine(folder, SocketName) : null;

    public string? LockPath => UsableFolder is { } folder ? Path.Combine(folder, LockName) : null;

    /// <summary>
    /// The runtime folder when it can hold the socket safely: an absolute path to a folder that
    /// nobody else may write to (the basis of XDG's 0700 rule); null otherwise.
    /// </summary>
    public string? UsableFolder
    {
        get
        {
            if (string.IsNullOrEmpty(RuntimeFolder) || !Path.IsPathFullyQualified(RuntimeFolder)) return null;
            try
            {
                var folder = new DirectoryInfo(RuntimeFolder);
                if (!folder.Exists) return null;
                const UnixFileMode othersWrite = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
                return (folder.UnixFileMode & othersWrite) == 0 ? folder.FullName : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    /// <summary>Why the runtime folder cannot hold the socket, for the log; null when it can.</summary>
    public string? WhyNoSocket =>
        UsableFolder is not null ? null
        : string.IsNullOrEmpty(RuntimeFolder) ? "XDG_RUNTIME_DIR is not set"
        : $"XDG_RUNTIME_DIR ({RuntimeFolder}) is not an absolute folder that only this user may write to";
}
