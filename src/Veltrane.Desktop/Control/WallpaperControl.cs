using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Tmds.DBus.Protocol;

namespace Veltrane.Desktop.Control;

/// <summary>
/// The running wallpaper's side of the control: it holds the session's one wallpaper (a lock file in
/// the runtime folder and the well-known bus name, each where it can be had) and takes Stop, Pause,
/// Resume and Status from the bus and from a socket beside the lock. A caller is served only when it
/// runs as this user (the bus's word for a bus caller, the kernel's for a socket's). Commands are
/// handed to <c>handle</c> on the thread that heard them.
/// </summary>
public sealed class WallpaperControl : IDisposable
{
    private const string Bus = "org.freedesktop.DBus";

    private static readonly ReadOnlyMemory<byte> IntrospectXml = Encoding.UTF8.GetBytes(
        $"<interface name=\"{ControlPlaces.Interface}\">" +
        "<method name=\"Stop\"><arg type=\"u\" direction=\"out\"/><arg type=\"b\" direction=\"out\"/></method>" +
        "<method name=\"Pause\"><arg type=\"u\" direction=\"out\"/><arg type=\"b\" direction=\"out\"/></method>" +
        "<method name=\"Resume\"><arg type=\"u\" direction=\"out\"/><arg type=\"b\" direction=\"out\"/></method>" +
        "<method name=\"Status\"><arg type=\"u\" direction=\"out\"/><arg type=\"b\" direction=\"out\"/></method>" +
        "</interface>\n");

    private readonly Func<WallpaperCommand, WallpaperAnswer> _handle;
    private readonly Action<string> _note;
    private FileStream? _lock;
    private Socket? _listener;
    private string? _socketPath;
    private DBusConnection? _bus;
    private int _disposed;

    private WallpaperControl(Func<WallpaperCommand, WallpaperAnswer> handle, Action<string> note)
    {
        _handle = handle;
        _note = note;
    }

    /// <summary>The session bus connection, where one is held (the tray icon speaks on it too).</summary>
    public DBusConnection? SessionBus => _bus;

    /// <summary>The socket's path, where it listens.</summary>
    public string? SocketPath => _socketPath;

    /// <summary>
    /// Claims the session's wallpaper at <paramref name="places"/>, or finds the one that holds it.
    /// <paramref name="note"/> hears, on any thread, what could not be had and whom it refused.
    /// </summary>
    public static async Task<ControlClaim> ClaimAsync(ControlPlaces places, Func<WallpaperCommand, WallpaperAnswer> handle, Action<string> note)
    {
        var control = new WallpaperControl(handle, note);
        try
        {
            if (!control.TakeLock(places))
            {
                control.Dispose();
                return new ControlClaim(null, await AskWhileStartingAsync(places).ConfigureAwait(false));
            }
            if (control._lock is not null) control.Listen(places.SocketPath!);
            if (!await control.TakeBusNameAsync(places).ConfigureAwait(false))
            {
                control.Dispose();
                return new ControlClaim(null, await AskWhileStartingAsync(places).ConfigureAwait(false));
            }
            return new ControlClaim(control, null);
        }
        catch
        {
            control.Dispose();
            throw;
        }
    }

    // The holder may be a moment from listening (it takes the lock first); a few tries cover that.
    private static async Task<WallpaperAnswer?> AskWhileStartingAsync(ControlPlaces places)
    {
        for (var i = 0; i < 10; i++)
        {
            if (await WallpaperRemote.SendAsync(places, WallpaperCommand.Status).ConfigureAwait(false) is { Answer: { } answer }) return answer;
            await Task.Delay(100).ConfigureAwait(false);
        }
        return null;
    }

    // False when another process holds the lock; true when this one does, or there is no folder to lock in.
    private bool TakeLock(ControlPlaces places)
    {
        if (places.LockPath is not { } path || !OperatingSystem.IsLinux())
        {
            _note("CONTROL : no socket (" + places.WhyNoSocket + "); the wallpaper is reached over the session bus only");
            return true;
        }
        try
        {
            // .NET locks a file opened without sharing (flock), and the kernel lets go when the process ends, however it ends.
            _lock = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                Share = FileShare.None,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
            return true;
        }
        catch (UnauthorizedAccessException e)
        {
            _note("CONTROL : no lock at " + path + " (" + e.Message + "); the wallpaper is reached over the session bus only");
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private void Listen(string path)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Holding the lock, a socket left at the path is a dead wallpaper's.
        try
        {
            File.Delete(path);
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(path));
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                listener.Listen(4);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
            _listener = listener;
            _socketPath = path;
            new Thread(Accept) { IsBackground = true, Name = "wallpaper control socket" }.Start();
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            _note("CONTROL : no socket at " + path + " (" + e.Message + ")");
        }
    }

    private void Accept()
    {
        var listener = _listener!;
        while (Volatile.Read(ref _disposed) == 0)
        {
            Socket client;
            try
            {
                client = listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    Serve(client);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // The caller went away or took too long; the next one is served.
                }
            }
        }
    }

    private void Serve(Socket client)
    {
        if (ControlSocket.PeerUser(client) is not { } user || user != ControlSocket.ThisUser)
        {
            _note("CONTROL : refused a socket caller running as user " + (ControlSocket.PeerUser(client)?.ToString(CultureInfo.InvariantCulture) ?? "unknown"));
            return;
        }
        client.ReceiveTimeout = client.SendTimeout = (int)ControlSocket.Timeout.TotalMilliseconds;
        var line = ControlSocket.ReadLine(client);
        if (line is null || ControlSocket.Parse(line) is not { } command)
        {
            ControlSocket.WriteLine(client, "error unknown command");
            return;
        }
        ControlSocket.WriteLine(client, ControlSocket.Answer(_handle(command)));
    }

    // False when another connection owns the name; true when this one does or there is no bus.
    private async Task<bool> TakeBusNameAsync(ControlPlaces places)
    {
        if (string.IsNullOrEmpty(places.SessionBusAddress))
        {
            _note("CONTROL : no session bus address; the wallpaper is reached through its socket only");
            return true;
        }
        var bus = new DBusConnection(places.SessionBusAddress);
        try
        {
            await bus.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            bus.Dispose();
            _note("CONTROL : no session bus (" + e.Message + "); the wallpaper is reached through its socket only");
            return true;
        }
        // Handlers first, so a caller who sees the name find the methods.
        bus.AddMethodHandler(new Methods(this));
        if (!await bus.TryRequestNameAsync(ControlPlaces.BusName, RequestNameOptions.None).ConfigureAwait(false))
        {
            bus.Dispose();
            return false;
        }
        _bus = bus;
        return true;
    }

    private async ValueTask HandleBusAsync(MethodContext context)
    {
        var request = context.Request;
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml(new[] { IntrospectXml }, Array.Empty<string>());
            return;
        }
        var command = request.InterfaceAsString == ControlPlaces.Interface ? request.MemberAsString switch
        {
            "Stop" => WallpaperCommand.Stop,
            "Pause" => WallpaperCommand.Pause,
            "Resume" => WallpaperCommand.Resume,
            "Status" => WallpaperCommand.Status,
            _ => (WallpaperCommand?)null,
        } : null;
        if (command is null)
        {
            context.ReplyUnknownMethodError();
            return;
        }
        var sender = request.SenderAsString ?? "";
        uint user;
        try
        {
            user = await CallerUserAsync(context.Connection, sender).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException)
        {
            // Gone before it could be asked about.
            return;
        }
        if (user != ControlSocket.ThisUser)
        {
            _note("CONTROL : refused a bus caller " + sender + " running as user " + user.ToString(CultureInfo.InvariantCulture));
            context.ReplyError("org.freedesktop.DBus.Error.AccessDenied", "Only the wallpaper's own user may control it.");
            return;
        }
        var answer = _handle(command.Value);
        using var writer = context.CreateReplyWriter("ub");
        writer.WriteUInt32((uint)answer.ProcessId);
        writer.WriteBool(answer.Paused);
        context.Reply(writer.CreateMessage());
    }

    /// <summary>The user a bus caller runs as, in the bus's own word.</summary>
    internal static async Task<uint> CallerUserAsync(DBusConnection bus, string sender)
    {
        MessageBuffer call;
        using (var writer = bus.GetMessageWriter())
        {
            writer.WriteMethodCallHeader(Bus, "/org/freedesktop/DBus", Bus, "GetConnectionUnixUser", "s", MessageFlags.None);
            writer.WriteString(sender);
            call = writer.CreateMessage();
        }
        return await bus.CallMethodAsync(call, static (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _bus?.Dispose();
        _listener?.Dispose();
        if (_socketPath is not null)
        {
            // Only while the lock is held is the path surely ours.
            try { File.Delete(_socketPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        _lock?.Dispose();
    }

    private sealed class Methods(WallpaperControl control) : IPathMethodHandler
    {
        public string Path => ControlPlaces.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context) => control.HandleBusAsync(context);
    }
}
