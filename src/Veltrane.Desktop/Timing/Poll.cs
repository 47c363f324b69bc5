using System.Runtime.InteropServices;

namespace Veltrane.Desktop.Timing;

/// <summary>The C library's poll, for the waits that watch several descriptors at once.</summary>
internal static unsafe partial class Poll
{
    public const short In = 1;

    [StructLayout(LayoutKind.Sequential)]
    public struct Fd
    {
        public int Descriptor;
        public short Events;
        public short ReturnedEvents;
    }

    [LibraryImport("libc", EntryPoint = "poll")]
    public static partial int Wait(Fd* fds, nuint count, int timeout);
}
