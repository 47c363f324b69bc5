/*
 * Delivers a command to a running wallpaper from another process and reports what it answered.
 * SendAsync tries the session bus first, then the Unix socket, and stops at the first answer. Both
 * routes append to one shared list of reasons: a route that returns null has added why, so an
 * Outcome without an answer still explains each attempt. The routes are awaited one after the
 * other, so that plain list is not written concurrently.
 */
using System.Net.Sockets;
using Tmds.DBus.Protocol;

namespace Veltrane.Desktop.Control;

/// <summary>
/// The other processes' side of the control (<c>veltrane --stop</c>, the settings window): the
/// command goes to the bus name, else to the socket, and the answer says who took it.
/// </summary>
public static class WallpaperRemote
{
    /// <summary>What came of a command: the wallpaper's answer, or null with why none was reached.</summary>
    public readonly record struct Outcome(WallpaperAnswer? Answer, string WhyNot);

    public static async Task<Outcome> SendAsync(ControlPlaces places, WallpaperCommand command)
    {
        var why = new List<string>();
        if (!string.IsNullOrEmpty(places.SessionBusAddress))
        {
            var answer = await OverBusAsync(places.SessionBusAddress, command, why).ConfigureAwait(false);
            if (answer is not null) return new Outcome(answer, "");
        }
        else why.Add("there is no session bus");
        if (places.SocketPath is { } path)
        {
            // OverSocket blocks on connect, send and receive, so it runs on the thread pool and
            // not on the caller's thread.
            var answer = await Task.Run(() => OverSocket(path, command, why)).ConfigureAwait(false);
            if (answer is not null) return new Outcome(answer, "");
        }
        else why.Add("there is no socket (" + places.WhyNoSocket + ")");
        // Reasons appear in the order tried, for example "there is no session bus; no socket at"
        // and the path.
        return new Outcome(null, string.Join("; ", why));
    }

    private static async Task<WallpaperAnswer?> OverBusAsync(string address, WallpaperCommand command, List<string> why)
    {
        using var bus = new DBusConnection(address);
        try
        {
            await bus.ConnectAsync().ConfigureAwait(false);
            MessageBuffer call;
            using (var writer = bus.GetMessageWriter())
            {
                // The command's ToString is the D-Bus member name, so renaming a command changes
                // the protocol. The null signature means no arguments, and NoAutoStart keeps the
                // bus from launching a service when nobody owns the name.
                writer.WriteMethodCallHeader(ControlPlaces.BusName, ControlPlaces.ObjectPath, ControlPlaces.Interface, command.ToString(), null, MessageFlags.NoAutoStart);
                call = writer.CreateMessage();
            }
            var reply = bus.CallMethodAsync(call, static (m, _) =>
            {
                var r = m.GetBodyReader();
                // The reads must follow the order of the reply body: an unsigned 32-bit number,
                // then a boolean.
                return new WallpaperAnswer((int)r.ReadUInt32(), r.ReadBool());
            }, null);
            // WaitAsync only bounds the wait; its TimeoutException becomes a reason below, and
            // SendAsync then goes on to the socket.
            return await reply.WaitAsync(ControlSocket.Timeout).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e) when (e.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner")
        {
            why.Add("nobody owns " + ControlPlaces.BusName + " on the session bus");
        }
        catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException or SocketException)
        {
            why.Add("the session bus did not carry it (" + e.Message + ")");
        }
        return null;
    }

    private static WallpaperAnswer? OverSocket(string path, WallpaperCommand command, List<string> why)
    {
        if (!File.Exists(path))
        {
            why.Add("no socket at " + path);
            return null;
        }
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // The timeouts must be set before any traffic, or a silent peer could block this
            // thread without limit.
            socket.ReceiveTimeout = socket.SendTimeout = (int)ControlSocket.Timeout.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            // Whoever listens there must be this user: a command is never handed to a stranger.
            if (ControlSocket.PeerUser(socket) is not { } user || user != ControlSocket.ThisUser)
            {
                why.Add("the socket at " + path + " is served by another user, so nothing was sent");
                return null;
            }
            ControlSocket.WriteLine(socket, ControlSocket.Word(command));
            // Null covers both a missing line and one that ParseAnswer does not accept.
            var answer = ControlSocket.ReadLine(socket) is { } line ? ControlSocket.ParseAnswer(line) : null;
            if (answer is null) why.Add("the socket at " + path + " gave no answer");
            return answer;
        }
        catch (SocketException e)
        {
            // A dead wallpaper's socket refuses: nobody runs.
            why.Add("nothing listens at " + path + " (" + e.SocketErrorCode + ")");
            return null;
        }
    }
}
