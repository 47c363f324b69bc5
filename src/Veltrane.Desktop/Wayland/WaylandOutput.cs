using System.Globalization;
using System.Runtime.InteropServices;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Wayland;

/// <summary>
/// One output of the compositor and the background layer surface that covers it: anchored to its four
/// edges, taking no keyboard focus and leaving every other surface's exclusive zone alone. It asks for
/// a frame by its frame callback; one the compositor hides gets no callback and so asks for none.
/// A surface the compositor closes while the output stays is made again, once.
/// </summary>
internal sealed unsafe class WaylandOutput : IWaylandListener
{
    private const uint LayerBackground = 0;
    private const uint AnchorAllEdges = 1 | 2 | 4 | 8;
    private const uint KeyboardNone = 0;
    // -1: not moved for other surfaces' zones, and reserving none.
    private const int ExclusiveZoneIgnored = -1;
    private const string Namespace = "veltrane";

    private readonly IWaylandWire _connection;
    private readonly LayerShellGlobals _globals;
    private readonly Log _log;
    private readonly nint _listener;
    private nint _surface, _layerSurface, _viewport, _frameCallback, _sync;
    private bool _remade;
    private int _modeWidth, _modeHeight, _pendingScale = 1;
    private string _announced = "";
    private (int X, int Y, int W, int H, int DW, int DH) _source;
    private int _bufferScale = 1;

    public WaylandOutput(IWaylandWire connection, LayerShellGlobals globals, uint globalName, nint output, int ordinal, Log log)
    {
        _connection = connection;
        _globals = globals;
        _log = log;
        GlobalName = globalName;
        Proxy = output;
        Name = string.Create(CultureInfo.InvariantCulture, $"output {ordinal}");
        _listener = connection.Handle(this);
        connection.Listen(output, _listener);
    }

    /// <summary>The registry's name of the output's global.</summary>
    public uint GlobalName { get; }

    public nint Proxy { get; private set; }

    /// <summary>The compositor's name of the output (wl_output version 4), else its place in the order they came.</summary>
    public string Name { get; private set; }

    public int Scale { get; private set; } = 1;

    /// <summary>The refresh rate in millihertz, 0 where not told.</summary>
    public int RefreshMillihertz { get; private set; }

    /// <summary>The surface's size in the compositor's logical pixels, once it was configured.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool HasSurface => _surface != 0;

    public bool Configured => _surface != 0 && Width > 0 && Height > 0;

    /// <summary>Configured and not waiting for the compositor's frame callback.</summary>
    public bool WantsFrame => Configured && _frameCallback == 0;

    /// <summary>Frames handed to this output's surface.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Makes the layer surface; the compositor answers with its size.</summary>
    public void CreateSurface()
    {
        if (_surface != 0 || Proxy == 0) return;
        Span<WlArgument> one = stackalloc WlArgument[1];
        _surface = _connection.Create(_globals.Compositor, 0, WaylandProtocol.Surface, one);
        // No input: clicks on the background go to the compositor.
        var region = _connection.Create(_globals.Compositor, 1, WaylandProtocol.Region, one);
        Span<WlArgument> input = stackalloc WlArgument[] { WlArgument.Pointer(region) };
        _connection.Request(_surface, 5, input);
        _connection.Request(region, 0, destroys: true);
        Span<WlArgument> layer = stackalloc WlArgument[]
        {
            default, WlArgument.Pointer(_surface), WlArgument.Pointer(Proxy), WlArgument.Uint(LayerBackground), WlArgument.Pointer(NamespaceText),
        };
        _layerSurface = _connection.Create(_globals.LayerShell, 0, WaylandProtocol.LayerSurface, layer);
        _connection.Listen(_layerSurface, _listener);
        Span<WlArgument> size = stackalloc WlArgument[] { WlArgument.Uint(0), WlArgument.Uint(0) };
        _connection.Request(_layerSurface, 0, size);
        Span<WlArgument> arg = stackalloc WlArgument[1];
        arg[0] = WlArgument.Uint(AnchorAllEdges);
        _connection.Request(_layerSurface, 1, arg);
        arg[0] = WlArgument.Int(ExclusiveZoneIgnored);
        _connection.Request(_layerSurface, 2, arg);
        arg[0] = WlArgument.Uint(KeyboardNone);
        _connection.Request(_layerSurface, 4, arg);
        if (_globals.Viewporter != 0)
        {
            Span<WlArgument> viewport = stackalloc WlArgument[] { default, WlArgument.Pointer(_surface) };
            _viewport = _connection.Create(_globals.Viewporter, 1, WaylandProtocol.Viewport, viewport);
        }
        _source = default;
        _bufferScale = 1;
        _connection.Request(_surface, 6);
        _connection.Flush();
    }

    /// <summary>
    /// Puts the frame (<paramref name="bufferWidth"/> × <paramref name="bufferHeight"/>) on the
    /// surface, the middle part of the output's shape scaled to it, and asks for the next callback.
    /// </summary>
    public void Show(nint buffer, int bufferWidth, int bufferHeight)
    {
        if (!WantsFrame) return;
        if (_viewport != 0)
        {
            var (x, y, w, h) = ViewportCrop.For(bufferWidth, bufferHeight, Width, Height);
            if (_source != (x, y, w, h, Width, Height))
            {
                _source = (x, y, w, h, Width, Height);
                Span<WlArgument> source = stackalloc WlArgument[] { WlArgument.Fixed(x), WlArgument.Fixed(y), WlArgument.Fixed(w), WlArgument.Fixed(h) };
                _connection.Request(_viewport, 1, source);
                Span<WlArgument> destination = stackalloc WlArgument[] { WlArgument.Int(Width), WlArgument.Int(Height) };
                _connection.Request(_viewport, 2, destination);
            }
        }
        else if (_bufferScale != Scale && _connection.Version(_surface) >= 3)
        {
            _bufferScale = Scale;
            Span<WlArgument> scale = stackalloc WlArgument[] { WlArgument.Int(Scale) };
            _connection.Request(_surface, 8, scale);
        }
        Span<WlArgument> attach = stackalloc WlArgument[] { WlArgument.Pointer(buffer), WlArgument.Int(0), WlArgument.Int(0) };
        _connection.Request(_surface, 1, attach);
        Span<WlArgument> damage = stackalloc WlArgument[] { WlArgument.Int(0), WlArgument.Int(0), WlArgument.Int(int.MaxValue), WlArgument.Int(int.MaxValue) };
        _connection.Request(_surface, _connection.Version(_surface) >= 4 ? 9u : 2u, damage);
        Span<WlArgument> frame = stackalloc WlArgument[1];
        _frameCallback = _connection.Create(_surface, 3, WaylandProtocol.Callback, frame);
        _connection.Listen(_frameCallback, _listener);
        _connection.Request(_surface, 6);
        FramesShown++;
    }

    /// <summary>The output's global went away (or the connection closes, <paramref name="say"/> false): its surface goes with it.</summary>
    public void Remove(bool say = true)
    {
        DestroySurface();
        DestroyProxy(ref _sync);
        if (Proxy == 0) return;
        if (_connection.Version(Proxy) >= 3) _connection.Request(Proxy, 0, destroys: true);
        else _connection.Destroy(Proxy);
        Proxy = 0;
        if (say) _log.Info($"WAYLAND OUTPUT {Name} removed: its surface is gone");
    }

    public void OnEvent(nint proxy, uint opcode, WlArgument* args)
    {
        if (proxy == _frameCallback) FrameDone();
        else if (proxy == _layerSurface) LayerEvent(opcode, args);
        else if (proxy == Proxy) OutputEvent(opcode, args);
        else if (proxy == _sync) CloseSettled();
    }

    private void FrameDone() => DestroyProxy(ref _frameCallback);

    private void LayerEvent(uint opcode, WlArgument* args)
    {
        if (opcode == 0)
        {
            // configure: serial, width, height
            Span<WlArgument> ack = stackalloc WlArgument[] { args[0] };
            _connection.Request(_layerSurface, 6, ack);
            var (width, height) = ((int)args[1].U, (int)args[2].U);
            if (width == Width && height == Height) return;
            (Width, Height) = (width, height);
            _log.Info(string.Create(CultureInfo.InvariantCulture, $"WAYLAND SURFACE on {Name}: background layer {Width}x{Height} scale {Scale}"));
            return;
        }
        // closed: the compositor will not show it again. Whether the output itself is going is known
        // once every event sent before a sync's answer has been read.
        DestroySurface();
        if (_remade)
        {
            _log.Warning($"WAYLAND SURFACE on {Name} closed by the compositor again: it is left closed");
            return;
        }
        _remade = true;
        _sync = _connection.Sync();
        _connection.Listen(_sync, _listener);
    }

    private void CloseSettled()
    {
        DestroyProxy(ref _sync);
        if (Proxy == 0) return;
        _log.Info($"WAYLAND SURFACE on {Name} closed by the compositor: made again");
        CreateSurface();
    }

    private void OutputEvent(uint opcode, WlArgument* args)
    {
        switch (opcode)
        {
            case 1 when (args[0].U & 1) != 0:
                // mode: flags (1 = current), width, height, refresh
                (_modeWidth, _modeHeight, RefreshMillihertz) = (args[1].I, args[2].I, args[3].I);
                break;
            case 2:
                Done();
                break;
            case 3:
                _pendingScale = Math.Max(1, args[0].I);
                break;
            case 4:
                Name = Marshal.PtrToStringUTF8(args[0].P) ?? Name;
                break;
        }
        // Before version 2 there is no done event: each event stands alone.
        if (_connection.Version(Proxy) < 2 && opcode != 2) Done();
    }

    private void Done()
    {
        Scale = _pendingScale;
        var said = string.Create(CultureInfo.InvariantCulture, $"{_modeWidth}x{_modeHeight} scale {Scale} {RefreshMillihertz / 1000.0:0.##} Hz");
        if (said == _announced) return;
        _announced = said;
        _log.Info($"WAYLAND OUTPUT {Name}: {said}");
    }

    private void DestroySurface()
    {
        DestroyProxy(ref _frameCallback);
        if (_viewport != 0) { _connection.Request(_viewport, 0, destroys: true); _viewport = 0; }
        if (_layerSurface != 0) { _connection.Request(_layerSurface, 7, destroys: true); _layerSurface = 0; }
        if (_surface != 0) { _connection.Request(_surface, 0, destroys: true); _surface = 0; }
        (Width, Height) = (0, 0);
    }

    private void DestroyProxy(ref nint proxy)
    {
        if (proxy == 0) return;
        _connection.Destroy(proxy);
        proxy = 0;
    }

    private static readonly nint NamespaceText = Marshal.StringToCoTaskMemUTF8(Namespace);
}
