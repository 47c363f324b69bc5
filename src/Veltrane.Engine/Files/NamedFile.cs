using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Veltrane.Engine.Files;

/// <summary>
/// Opens a file that a user or another program named (a picture, a motion trace, the store) for
/// reading without ever blocking: the open does not wait for a FIFO's writer, and anything but a
/// regular file (a FIFO, a device such as /dev/zero, a folder) or a file over the caller's cap is
/// refused with one line saying why, before a byte is read.
/// </summary>
public static partial class NamedFile
{
    private const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000, StatxType = 0x1, StatxSize = 0x200;
    private const int TypeMask = 0xF000, RegularType = 0x8000;

    /// <summary>
    /// The open file, or null with <paramref name="refusal"/> saying why: it cannot be opened, is not a
    /// regular file, or holds more than <paramref name="maxBytes"/>.
    /// </summary>
    public static FileStream? OpenRead(string path, long maxBytes, out string refusal)
    {
        if (!OperatingSystem.IsLinux())
            return OpenPortable(path, maxBytes, out refusal);
        var fd = open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            refusal = "it cannot be opened: " + Marshal.GetLastPInvokeErrorMessage();
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // The type and size of what was opened, not of what the path named a moment before.
            if (Kind(fd, out var size) is { } notRegular)
            {
                refusal = notRegular;
                handle.Dispose();
                return null;
            }
            if (size > maxBytes)
            {
                refusal = Oversized(size, maxBytes);
                handle.Dispose();
                return null;
            }
            refusal = "";
            return new FileStream(handle, FileAccess.Read, bufferSize: 4096);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Why the path is no regular file (following links), or null when it is one or is absent.</summary>
    public static string? WhyNotRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return Directory.Exists(path) ? "it is a folder, not a file" : null;
        var buffer = new byte[256];
        if (statx(-100, path, 0, StatxType, buffer) != 0) return null;
        return TypeProblem(BitConverter.ToUInt16(buffer, 28));
    }

    private static string Oversized(long size, long maxBytes) => string.Create(CultureInfo.InvariantCulture,
        $"it holds {size} bytes, more than the {maxBytes} such a file may");

    private static string? Kind(int fd, out long size)
    {
        var buffer = new byte[256];
        size = 0;
        if (statx(fd, "", EmptyPath, StatxType | StatxSize, buffer) != 0)
            return "its kind cannot be told: " + Marshal.GetLastPInvokeErrorMessage();
        size = BitConverter.ToInt64(buffer, 40);
        return TypeProblem(BitConverter.ToUInt16(buffer, 28));
    }

    private static string? TypeProblem(int mode) => (mode & TypeMask) switch
    {
        RegularType => null,
        0x1000 => "it is a FIFO (a named pipe), not a regular file",
        0x2000 => "it is a character device, not a regular file",
        0x6000 => "it is a block device, not a regular file",
        0x4000 => "it is a folder, not a regular file",
        0xC000 => "it is a socket, not a regular file",
        _ => "it is not a regular file",
    };

    private static FileStream? OpenPortable(string path, long maxBytes, out string refusal)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxBytes)
            {
                refusal = Oversized(stream.Length, maxBytes);
                stream.Dispose();
                return null;
            }
            refusal = "";
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            refusal = "it cannot be opened: " + e.Message;
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int directoryFd, string path, int flags, int mask, byte[] buffer);
}
