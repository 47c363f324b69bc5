using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Veltrane.Desktop.Timing;
using static Veltrane.Desktop.Wayland.WaylandNative;

namespace Veltrane.Desktop.Wayland;

/// <summary>Hears the events of the proxies it was given to with <see cref="WaylandConnection.Listen"/>.</summary>
internal unsafe interface IWaylandListener
{
    void OnEvent(nint proxy, uint opcode, WlArgument* args);
}

/// <summary>What an output's surface asks of the connection: requests, new objects and their listeners.</summary>
internal interface IWaylandWire
{
    nint Handle(IWaylandListener listener);

    void Listen(nint proxy, nint listener);

    void Request(nint proxy, uint opcode, ReadOnlySpan<WlArgument> args, bool destroys = false);

    void Request(nint proxy, uint opcode, bool destroys = false);

    nint Create(nint proxy, uint opcode, nint @interface, Span<WlArgument> args);

    nint Sync();

    void Flush();

    /// <summary>The interface version the proxy was made with.</summary>
    uint Version(nint proxy);

    /// <summary>Forgets a proxy on this side without a request.</summary>
    void Destroy(nint proxy);
}

/// <summary>
/// A client connection to the Wayland compositor through libwayland-client: requests are marshalled
/// from argument arrays, and every event of every proxy comes through one dispatcher to the managed
/// listener it was given, so no per-event native callback has to be written. Main thread only.
/// </summary>
internal sealed unsafe class WaylandConnection : IWaylandWire, IDisposable
{
    private readonly List<GCHandle> _handles = new();

    private WaylandConnection(nint display, string name)
    {
        Display = display;
        Name = name;
    }

    public nint Display { get; private set; }

    /// <summary>The display's name as WAYLAND_DISPLAY gives it.</summary>
    public string Name { get; }

    /// <summary>Whether the compositor went away or ended the connection with a protocol error.</summary>
    public bool Lost { get; private set; }

    /// <summary>The compositor of WAYLAND_DISPLAY, or null with <paramref name="reason"/>.</summary>
    public static WaylandConnection? Connect(out string reason)
    {
        var name = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        reason = "";
        if (string.IsNullOrEmpty(name))
        {
            reason = "WAYLAND_DISPLAY is not set";
            return null;
        }
        // libwayland would print its own complaint about this on stderr.
        if (!name.StartsWith('/') && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")))
        {
            reason = $"the Wayland display '{name}' cannot be found: XDG_RUNTIME_DIR is not set";
            return null;
        }
        nint display;
        try
        {
            display = wl_display_connect(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"the Wayland display '{name}' cannot be reached: libwayland-client is not installed";
            return null;
        }
        if (display == 0)
        {
            reason = $"the Wayland display '{name}' cannot be reached (no compositor answers there)";
            return null;
        }
        return new WaylandConnection(display, name);
    }

    /// <summary>A listener's handle to give to <see cref="Listen"/>; kept until the connection closes.</summary>
    public nint Handle(IWaylandListener listener)
    {
        var handle = GCHandle.Alloc(listener);
        _handles.Add(handle);
        return GCHandle.ToIntPtr(handle);
    }

    /// <summary>Sends the proxy's events to the listener behind <paramref name="listener"/> (made by <see cref="Handle"/>).</summary>
    public void Listen(nint proxy, nint listener)
    {
        if (proxy == 0) return;
        wl_proxy_add_dispatcher(proxy, &Dispatch, listener, 0);
    }

    /// <summary>A request without a new object.</summary>
    public void Request(nint proxy, uint opcode, ReadOnlySpan<WlArgument> args, bool destroys = false)
    {
        fixed (WlArgument* a = args)
            wl_proxy_marshal_array_flags(proxy, opcode, 0, wl_proxy_get_version(proxy), destroys ? MarshalDestroy : 0, a);
    }

    /// <summary>A request that makes an object of <paramref name="interface"/>, of the proxy's own version; its slot in <paramref name="args"/> is left 0.</summary>
    public nint Create(nint proxy, uint opcode, nint @interface, Span<WlArgument> args) =>
        Create(proxy, opcode, @interface, wl_proxy_get_version(proxy), args);

    public nint Create(nint proxy, uint opcode, nint @interface, uint version, Span<WlArgument> args)
    {
        fixed (WlArgument* a = args)
            return wl_proxy_marshal_array_flags(proxy, opcode, @interface, version, 0, a);
    }

    public uint Version(nint proxy) => wl_proxy_get_version(proxy);

    public void Destroy(nint proxy) => wl_proxy_destroy(proxy);

    /// <summary>A request without arguments.</summary>
    public void Request(nint proxy, uint opcode, bool destroys = false) => Request(proxy, opcode, ReadOnlySpan<WlArgument>.Empty, destroys);

    /// <summary>A wl_callback the compositor fires once every request sent so far has been handled (wl_display.sync).</summary>
    public nint Sync()
    {
        Span<WlArgument> args = stackalloc WlArgument[1];
        return Create(Display, 0, WaylandProtocol.Callback, 1, args);
    }

    /// <summary>Sends what is queued and handles every event that arrives by then: false when the connection is lost.</summary>
    public bool Roundtrip()
    {
        if (Lost) return false;
        if (wl_display_roundtrip(Display) < 0) Lose();
        Rethrow();
        return !Lost;
    }

    /// <summary>
    /// Sends what is queued, then waits up to <paramref name="timeoutMilliseconds"/> (0 returns at
    /// once) for the compositor or for <paramref name="wakeFd"/>, and handles what came.
    /// </summary>
    public void Pump(int timeoutMilliseconds, int wakeFd = -1)
    {
        if (Lost) return;
        // Events already read (by a roundtrip) are handled before reading more.
        while (wl_display_prepare_read(Display) != 0)
        {
            if (wl_display_dispatch_pending(Display) < 0) { Lose(); return; }
        }
        wl_display_flush(Display);
        var fds = stackalloc Poll.Fd[2];
        fds[0] = new Poll.Fd { Descriptor = wl_display_get_fd(Display), Events = Poll.In };
        var count = 1;
        if (wakeFd >= 0) fds[count++] = new Poll.Fd { Descriptor = wakeFd, Events = Poll.In };
        var ready = Poll.Wait(fds, (nuint)count, timeoutMilliseconds);
        if (ready > 0 && (fds[0].ReturnedEvents & Poll.In) != 0)
        {
            if (wl_display_read_events(Display) < 0) { Lose(); return; }
        }
        else
        {
            wl_display_cancel_read(Display);
            // A hang-up or an error on the socket is a lost compositor.
            if (ready > 0 && fds[0].ReturnedEvents != 0) { Lose(); return; }
        }
        if (wl_display_dispatch_pending(Display) < 0) Lose();
        Rethrow();
    }

    /// <summary>Sends the queued requests without waiting.</summary>
    public void Flush()
    {
        if (!Lost) wl_display_flush(Display);
    }

    public void Dispose()
    {
        if (Display == 0) return;
        wl_display_disconnect(Display);
        Display = 0;
        foreach (var handle in _handles) handle.Free();
        _handles.Clear();
    }

    /// <summary>Why the connection was lost, in a few words.</summary>
    public string Error { get; private set; } = "";

    private void Lose()
    {
        if (Lost) return;
        Lost = true;
        var code = wl_display_get_error(Display);
        // EPROTO: the compositor found a request it refused.
        Error = code == 71 ? "a protocol error" : code == 0 ? "the socket closed" : $"error {code.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
    }

    // A listener's exception cannot cross libwayland's frames; it is kept and thrown once dispatch returns.
    private void Rethrow()
    {
        var failure = s_failure;
        s_failure = null;
        if (failure is not null) throw new InvalidOperationException("A Wayland event could not be handled.", failure);
    }

    [ThreadStatic] private static Exception? s_failure;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(nint data, nint proxy, uint opcode, nint message, WlArgument* args)
    {
        try
        {
            ((IWaylandListener)GCHandle.FromIntPtr(data).Target!).OnEvent(proxy, opcode, args);
        }
        catch (Exception e)
        {
            s_failure ??= e;
        }
        return 0;
    }
}
