using System.Runtime.InteropServices;
using Veltrane.Desktop.Timing;

namespace Veltrane.Desktop.Window;

/// <summary>
/// An eventfd another thread can raise to end the host's wait while the window sleeps, so work posted
/// to the main thread (a screen unlocked) is handled at once rather than at the next look round.
/// </summary>
internal sealed unsafe partial class WakeSignal : IDisposable
{
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    private int _fd;

    public WakeSignal() => _fd = eventfd(0, NonBlocking | CloseOnExec);

    /// <summary>The descriptor to poll for reading; -1 where none could be made.</summary>
    public int Fd => Volatile.Read(ref _fd);

    /// <summary>Ends a wait in progress or the next one; any thread.</summary>
    public void Raise()
    {
        var fd = Fd;
        if (fd < 0) return;
        ulong one = 1;
        _ = write(fd, &one, 8);
    }

    /// <summary>Takes back every raise so far.</summary>
    public void Clear()
    {
        var fd = Fd;
        if (fd < 0) return;
        ulong count;
        _ = read(fd, &count, 8);
    }

    /// <summary>Blocks until raised or the time passes; false where there is nothing to wait on.</summary>
    public bool Wait(int timeoutMilliseconds)
    {
        var fd = Fd;
        if (fd < 0) return false;
        var p = new Poll.Fd { Descriptor = fd, Events = Poll.In };
        _ = Poll.Wait(&p, 1, timeoutMilliseconds);
        return true;
    }

    public void Dispose()
    {
        var fd = Interlocked.Exchange(ref _fd, -1);
        if (fd >= 0) _ = close(fd);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int eventfd(uint initial, int flags);

    [LibraryImport("libc")]
    private static partial nint write(int fd, void* buffer, nuint count);

    [LibraryImport("libc")]
    private static partial nint read(int fd, void* buffer, nuint count);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
