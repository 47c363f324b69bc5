using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Veltrane.Desktop.Control;

/// <summary>
/// The socket form of the control: one line asked ("stop"), one line answered ("ok 1234 paused"),
/// and each side believes the other only when the kernel says it runs as the same user.
/// </summary>
internal static partial class ControlSocket
{
    private const int SolSocket = 1;
    private const int SoPeerCred = 17;

    /// <summary>Longest line either side reads; anything longer is not ours.</summary>
    public const int MaxLine = 64;

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    /// <summary>This process's user.</summary>
    public static uint ThisUser => getuid();

    /// <summary>The user of the process at the socket's other end (SO_PEERCRED: pid, uid, gid); null where the kernel does not say.</summary>
    public static uint? PeerUser(Socket socket)
    {
        Span<byte> credentials = stackalloc byte[12];
        try
        {
            return socket.GetRawSocketOption(SolSocket, SoPeerCred, credentials) == 12
                ? BinaryPrimitives.ReadUInt32LittleEndian(credentials[4..])
                : null;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    public static string Word(WallpaperCommand command) => command.ToString().ToLowerInvariant();

    public static WallpaperCommand? Parse(string word) => word switch
    {
        "status" => WallpaperCommand.Status,
        "stop" => WallpaperCommand.Stop,
        "pause" => WallpaperCommand.Pause,
        "resume" => WallpaperCommand.Resume,
        _ => null,
    };

    public static string Answer(WallpaperAnswer answer) =>
        string.Create(CultureInfo.InvariantCulture, $"ok {answer.ProcessId} {(answer.Paused ? "paused" : "running")}");

    public static WallpaperAnswer? ParseAnswer(string line)
    {
        var parts = line.Split(' ');
        return parts.Length == 3 && parts[0] == "ok" &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) &&
               parts[2] is "paused" or "running"
            ? new WallpaperAnswer(pid, parts[2] == "paused")
            : null;
    }

    /// <summary>Reads one line of at most <see cref="MaxLine"/> bytes; null when the peer sends more or closes first.</summary>
    public static string? ReadLine(Socket socket)
    {
        var buffer = new byte[MaxLine];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (read == 0) return null;
            var end = Array.IndexOf(buffer, (byte)'\n', length, read);
            length += read;
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null;
    }

    public static void WriteLine(Socket socket, string line) => socket.Send(Encoding.ASCII.GetBytes(line + "\n"));

    [LibraryImport("libc")]
    private static partial uint getuid();
}
