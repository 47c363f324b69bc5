/*
 * Binds the C functions the Wayland client code calls and defines the argument cell they exchange.
 * WaylandConnection passes arrays of WlArgument to wl_proxy_marshal_array_flags for requests and
 * receives such an array in the dispatcher it registers for events. The libc functions at the end
 * create, size, map and release memory backed by a file descriptor. Failures come back as return
 * values, so callers have to test them.
 */
using System.Runtime.InteropServices;

namespace Veltrane.Desktop.Wayland;

/// <summary>One argument of a request or an event as libwayland passes them: a union of eight bytes.</summary>
[StructLayout(LayoutKind.Explicit, Size = 8)]
internal struct WlArgument
{
    /// <summary>
    /// The three fields share offset 0, so a reader must pick the one that fits the message
    /// signature: Int(-1) read through U gives 4294967295.
    /// </summary>
    [FieldOffset(0)] public int I;
    [FieldOffset(0)] public uint U;
    [FieldOffset(0)] public nint P;

    public static WlArgument Int(int value) => new() { I = value };

    public static WlArgument Uint(uint value) => new() { U = value };

    public static WlArgument Pointer(nint value) => new() { P = value };

    /// <summary>A 24.8 fixed-point number.</summary>
    public static WlArgument Fixed(double value) => new() { I = (int)Math.Round(value * 256.0) };
}

/// <summary>The documented ABI of the system's libwayland-client (wayland-client-core.h).</summary>
internal static unsafe partial class WaylandNative
{
    private const string Library = "libwayland-client.so.0";

    /// <summary>wl_proxy_marshal_array_flags: the proxy is destroyed with the request.</summary>
    public const uint MarshalDestroy = 1;

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint wl_display_connect(string? name);

    [LibraryImport(Library)]
    public static partial void wl_display_disconnect(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_get_fd(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_dispatch_pending(nint display);

    /// <summary>
    /// Nonzero means events are still queued and must be dispatched before trying again, as Pump's
    /// loop does. After 0, the caller owes exactly one wl_display_read_events or
    /// wl_display_cancel_read.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int wl_display_prepare_read(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_read_events(nint display);

    [LibraryImport(Library)]
    public static partial void wl_display_cancel_read(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_flush(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_roundtrip(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_get_error(nint display);

    /// <summary>
    /// Returns the new proxy when an interface is given; with interface 0 no object is made, which
    /// is how WaylandConnection.Request uses it.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint wl_proxy_marshal_array_flags(nint proxy, uint opcode, nint @interface, uint version, uint flags, WlArgument* args);

    [LibraryImport(Library)]
    public static partial int wl_proxy_add_dispatcher(nint proxy, delegate* unmanaged[Cdecl]<nint, nint, uint, nint, WlArgument*, int> dispatcher, nint dispatcherData, nint data);

    [LibraryImport(Library)]
    public static partial void wl_proxy_destroy(nint proxy);

    [LibraryImport(Library)]
    public static partial uint wl_proxy_get_version(nint proxy);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int memfd_create(string name, uint flags);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int ftruncate(int fd, long length);

    /// <summary>
    /// Failure is reported as -1, not 0, so a test against zero would miss it.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    public static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, long offset);

    [LibraryImport("libc")]
    public static partial int munmap(nint address, nuint length);

    [LibraryImport("libc")]
    public static partial int close(int fd);
}
