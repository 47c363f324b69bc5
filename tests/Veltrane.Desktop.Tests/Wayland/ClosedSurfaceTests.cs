using Veltrane.Desktop.Wayland;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Tests.Wayland;

/// <summary>
/// What an output does when the compositor closes its layer surface, over a recording stand-in for the
/// connection (Sway 1.7 sends no closed event that a test could bring about): made again once, once the
/// compositor has said all it had to say; left closed the second time, or when the output goes too.
/// </summary>
public sealed unsafe class ClosedSurfaceTests
{
    private readonly RecordingWire _wire = new();
    private readonly CapturingLogSink _lines = new();
    private readonly WaylandOutput _output;

    public ClosedSurfaceTests()
    {
        var globals = new LayerShellGlobals { Compositor = 0x10, Shm = 0x11, LayerShell = 0x12 };
        _output = new WaylandOutput(_wire, globals, globalName: 7, output: 0x20, ordinal: 0, new Log(_lines));
        _output.CreateSurface();
        Configure(1920, 1080);
    }

    [Fact]
    public void A_closed_surface_is_made_again_once_the_compositor_has_answered_and_a_second_close_leaves_it_closed()
    {
        var first = _wire.Live(WaylandProtocol.LayerSurface);
        Close();
        Assert.False(_output.HasSurface);
        Assert.True(_wire.Destroyed(first));
        // Not at once: the output's own removal may still be on its way.
        Assert.Equal(first, _wire.Last(WaylandProtocol.LayerSurface));

        Answer();
        var second = _wire.Live(WaylandProtocol.LayerSurface);
        Assert.NotEqual(first, second);
        Assert.True(_output.HasSurface);
        Assert.Contains("WAYLAND SURFACE on output 0 closed by the compositor: made again", _lines.Lines);
        Configure(1920, 1080);
        Assert.True(_output.WantsFrame);

        var syncs = _wire.Count(WaylandProtocol.Callback);
        Close();
        Assert.False(_output.HasSurface);
        Assert.Equal(syncs, _wire.Count(WaylandProtocol.Callback));
        Assert.Equal(second, _wire.Last(WaylandProtocol.LayerSurface));
        Assert.Contains("WAYLAND SURFACE on output 0 closed by the compositor again: it is left closed", _lines.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_surface_closed_as_its_output_goes_is_not_made_again()
    {
        var first = _wire.Live(WaylandProtocol.LayerSurface);
        Close();
        var sync = _wire.Last(WaylandProtocol.Callback);
        _output.Remove();
        Assert.True(_wire.Destroyed(sync));
        Assert.Equal(first, _wire.Last(WaylandProtocol.LayerSurface));
        Assert.False(_output.HasSurface);
        Assert.DoesNotContain(_lines.Lines, l => l.Contains("made again", StringComparison.Ordinal));
    }

    private void Configure(int width, int height)
    {
        var args = stackalloc WlArgument[] { WlArgument.Uint(1), WlArgument.Uint((uint)width), WlArgument.Uint((uint)height) };
        _output.OnEvent(_wire.Live(WaylandProtocol.LayerSurface), 0, args);
    }

    private void Close() => _output.OnEvent(_wire.Last(WaylandProtocol.LayerSurface), 1, null);

    // The sync's done event: every event sent before it has been handled.
    private void Answer()
    {
        var args = stackalloc WlArgument[] { WlArgument.Uint(0) };
        _output.OnEvent(_wire.Live(WaylandProtocol.Callback), 0, args);
    }

    /// <summary>Makes up proxies for the objects asked for and notes what is destroyed.</summary>
    private sealed class RecordingWire : IWaylandWire
    {
        private readonly List<(nint Interface, nint Proxy)> _made = new();
        private readonly HashSet<nint> _destroyed = new();
        private nint _next = 0x1000;

        public nint Live(nint @interface) => _made.Last(m => m.Interface == @interface && !_destroyed.Contains(m.Proxy)).Proxy;

        public nint Last(nint @interface) => _made.Last(m => m.Interface == @interface).Proxy;

        public int Count(nint @interface) => _made.Count(m => m.Interface == @interface);

        public bool Destroyed(nint proxy) => _destroyed.Contains(proxy);

        public nint Handle(IWaylandListener listener) => 1;

        public void Listen(nint proxy, nint listener) { }

        public void Request(nint proxy, uint opcode, ReadOnlySpan<WlArgument> args, bool destroys = false)
        {
            if (destroys) _destroyed.Add(proxy);
        }

        public void Request(nint proxy, uint opcode, bool destroys = false) => Request(proxy, opcode, ReadOnlySpan<WlArgument>.Empty, destroys);

        public nint Create(nint proxy, uint opcode, nint @interface, Span<WlArgument> args)
        {
            _made.Add((@interface, _next));
            return _next++;
        }

        public nint Sync() => Create(0, 0, WaylandProtocol.Callback, default);

        public void Flush() { }

        public uint Version(nint proxy) => 4;

        public void Destroy(nint proxy) => _destroyed.Add(proxy);
    }
}
