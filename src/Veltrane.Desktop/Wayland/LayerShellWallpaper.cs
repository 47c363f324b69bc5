using Veltrane.Desktop.Rendering;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Veltrane.Desktop.Window;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Wayland;

/// <summary>The compositor's globals the wallpaper binds.</summary>
internal sealed class LayerShellGlobals
{
    public nint Compositor, Shm, LayerShell, Viewporter;
}

/// <summary>
/// The wallpaper on a Wayland compositor with wlr-layer-shell: a background layer surface on every
/// output (or the one asked for), following outputs as they come, go and change size. Frames are
/// drawn once at the largest output's size in a hidden GL window or an offscreen context of our own,
/// read back into shared-memory buffers a frame behind, and shown on every surface whose frame
/// callback has come.
/// </summary>
public sealed unsafe class LayerShellWallpaper : IFrameOutlet, IWaylandListener, IDisposable
{
    // A compositor answers a shown surface's frame well within this; later, it is hidden.
    private const long HiddenAfterMilliseconds = 400;
    // A gap longer than this between frames makes the frame read ahead too old to show.
    private const long StaleReadTicks = TimeSpan.TicksPerMillisecond * 100;

    private readonly WaylandConnection _connection;
    private readonly LayerShellGlobals _globals = new();
    private readonly List<WaylandOutput> _outputs = new();
    private readonly List<(uint Name, uint Version)> _announcedOutputs = new();
    private readonly Log _log;
    private readonly int? _wanted;
    private readonly nint _listener;
    private nint _registry;
    private ShmFrames? _frames;
    private FrameReadback? _readback;
    private byte* _scratch;
    private long _scratchSize;
    private int _ordinal;
    private long _lastPresent;
    private (int Width, int Height) _drawSize;
    private bool _opened;
    private bool _disposed;
    private bool _saidEnded;
    private long _handTicks, _handed;
    private DesktopWindow? _window;

    private LayerShellWallpaper(WaylandConnection connection, int? monitor, Log log)
    {
        _connection = connection;
        _wanted = monitor;
        _log = log;
        _listener = connection.Handle(this);
    }

    /// <summary>The display's name, as WAYLAND_DISPLAY gives it.</summary>
    public string DisplayName => _connection.Name;

    /// <summary>The size frames are drawn at: the widest and tallest output, in pixels.</summary>
    public (int Width, int Height) DrawSize
    {
        get
        {
            var size = (0, 0);
            foreach (var o in _outputs)
                if (o.Configured) size = ViewportCrop.Include(size, o.Width, o.Height, o.Scale);
            return size;
        }
    }

    /// <summary>Frames handed to the compositor, over every output.</summary>
    public long FramesShown => _outputs.Sum(o => o.FramesShown);

    /// <summary>Whether frames go through pixel buffer objects, a frame ahead (known after the first frame).</summary>
    public bool ReadsAhead => _readback?.PixelBuffers ?? false;

    public bool Ended => _connection.Lost;

    /// <summary>The window or offscreen context the frames are drawn in, which follows the outputs' size.</summary>
    public void DrawIn(DesktopWindow window) => _window = window;

    public int RefreshRate => _outputs.Count == 0 ? 0 : (int)Math.Round(_outputs.Max(o => o.RefreshMillihertz) / 1000.0);

    /// <summary>
    /// Whether WAYLAND_DISPLAY names a compositor at all (<paramref name="reason"/> says why not);
    /// when it offers layer shell, the wallpaper with its surfaces made and sized, else null and the reason.
    /// </summary>
    public static LayerShellWallpaper? Open(int? monitor, Log log, out bool wayland, out string reason)
    {
        wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var connection = WaylandConnection.Connect(out reason);
        if (connection is null) return null;
        var wallpaper = new LayerShellWallpaper(connection, monitor, log);
        try
        {
            if (wallpaper.Start(out reason)) return wallpaper;
        }
        catch
        {
            wallpaper.Dispose();
            throw;
        }
        wallpaper.Dispose();
        return null;
    }

    private bool Start(out string reason)
    {
        Span<WlArgument> one = stackalloc WlArgument[1];
        _registry = _connection.Create(_connection.Display, 1, WaylandProtocol.Registry, 1, one);
        _connection.Listen(_registry, _listener);
        if (!_connection.Roundtrip())
        {
            reason = $"the Wayland display '{DisplayName}' closed the connection";
            return false;
        }
        if (_globals.LayerShell == 0)
        {
            reason = $"the Wayland compositor at '{DisplayName}' offers no layer shell (zwlr_layer_shell_v1)";
            return false;
        }
        if (_globals.Compositor == 0 || _globals.Shm == 0)
        {
            reason = $"the Wayland compositor at '{DisplayName}' lacks {(_globals.Compositor == 0 ? "wl_compositor" : "wl_shm")}";
            return false;
        }
        // Outputs are bound only now, where they will get a surface; then their own events.
        foreach (var (name, version) in _announcedOutputs) AddOutput(name, version);
        _announcedOutputs.Clear();
        // From here an output that comes is bound (and given its surface) as it comes.
        _opened = true;
        if (!_connection.Roundtrip())
        {
            reason = $"the Wayland display '{DisplayName}' closed the connection";
            return false;
        }
        _frames = new ShmFrames(_connection, _globals.Shm);
        if (_wanted is { } n && (n < 0 || n >= _outputs.Count))
            _log.Warning(string.Create(CultureInfo.InvariantCulture, $"There is no output {n} (0 to {_outputs.Count - 1}); the wallpaper covers every output."));
        for (var i = 0; i < _outputs.Count; i++)
            if (Covers(i)) _outputs[i].CreateSurface();
        // Each surface's first configure tells its size.
        for (var attempt = 0; attempt < 4 && _outputs.Any(o => o.HasSurface && !o.Configured); attempt++)
            if (!_connection.Roundtrip()) break;
        reason = "";
        if (_globals.Viewporter == 0 && _outputs.Select(o => (o.Width, o.Height, o.Scale)).Distinct().Count() > 1)
            _log.Warning("The compositor offers no wp_viewporter: outputs of other sizes than the largest show part of the frame.");
        _drawSize = DrawSize;
        SayDrawSize();
        // The hidden window's swaps are shown nowhere; a driver must not hold them to a refresh.
        DesktopWindow.AskDriversNotToWaitForVblank();
        return true;
    }

    private bool Covers(int index) => _wanted is not { } n || n < 0 || n >= _outputs.Count || n == index;

    private IEnumerable<WaylandOutput> Surfaces() => _outputs.Where(o => o.Configured);

    public PauseReasons Ready(int waitMilliseconds, int wakeFd)
    {
        _connection.Pump(0);
        Follow();
        if (Ended) return PauseReasons.Unmapped;
        if (!AnyConfigured()) return PauseReasons.Unmapped;
        var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * waitMilliseconds / 1000;
        while (!AnyWanting() && !Ended)
        {
            var left = (int)((deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency);
            if (left <= 0) break;
            _connection.Pump(left);
            Follow();
        }
        if (!AnyConfigured()) return PauseReasons.Unmapped;
        // A callback not yet come for the last frame is hidden only once it is overdue (a pause asks without waiting).
        var overdue = Stopwatch.GetTimestamp() - _lastPresent >= Stopwatch.Frequency * HiddenAfterMilliseconds / 1000;
        return AnyWanting() || !overdue ? PauseReasons.None : PauseReasons.Covered;
    }

    public void Wait(int waitMilliseconds, int wakeFd)
    {
        _connection.Pump(waitMilliseconds, wakeFd);
        Follow();
    }

    public void Present()
    {
        if (_frames is null) return;
        var started = Stopwatch.GetTimestamp();
        try
        {
            Hand();
        }
        finally
        {
            _handTicks += Stopwatch.GetTimestamp() - started;
            _handed++;
        }
    }

    // Reads the frame back and shows it on every surface that asked for one.
    private void Hand()
    {
        var frames = _frames!;
        var width = Math.Max(1, FrameSurface.Width);
        var height = Math.Max(1, FrameSurface.Height);
        _readback ??= new FrameReadback(FrameSurface.Offscreen ? EglContext.Proc : null);
        var now = Stopwatch.GetTimestamp();
        var recent = _lastPresent != 0 && (now - _lastPresent) * TimeSpan.TicksPerSecond / Stopwatch.Frequency < StaleReadTicks;
        _lastPresent = now;
        var frame = frames.Take(width, height);
        if (_readback.PixelBuffers)
        {
            var ahead = recent && _readback.Holds(width, height);
            _readback.Start(width, height);
            if (frame is null || !_readback.Collect(ahead ? 2 : 1, (byte*)frame.Memory, width, height)) return;
        }
        else
        {
            if (frame is null) return;
            _readback.ReadNow((byte*)frame.Memory, width, height, Scratch((long)width * height * 4));
        }
        foreach (var output in _outputs)
        {
            if (!output.WantsFrame) continue;
            output.Show(frame.Buffer, width, height);
            frame.Busy = true;
        }
        _connection.Flush();
    }

    void IWaylandListener.OnEvent(nint proxy, uint opcode, WlArgument* args)
    {
        if (opcode == 0) Announced(args[0].U, Marshal.PtrToStringUTF8(args[1].P) ?? "", args[2].U);
        else Withdrawn(args[0].U);
    }

    private void Announced(uint name, string @interface, uint version)
    {
        switch (@interface)
        {
            case "wl_compositor": _globals.Compositor = Bind(name, WaylandProtocol.Compositor, version); break;
            case "wl_shm": _globals.Shm = Bind(name, WaylandProtocol.Shm, version); break;
            case "zwlr_layer_shell_v1": _globals.LayerShell = Bind(name, WaylandProtocol.LayerShell, version); break;
            case "wp_viewporter": _globals.Viewporter = Bind(name, WaylandProtocol.Viewporter, version); break;
            case "wl_output":
                // The first ones wait until the shell is known; later ones get their surface at once.
                if (!_opened) _announcedOutputs.Add((name, version));
                else if (_wanted is null) AddOutput(name, version).CreateSurface();
                else AddOutput(name, version);
                break;
        }
    }

    private WaylandOutput AddOutput(uint name, uint version)
    {
        var output = new WaylandOutput(_connection, _globals, name, Bind(name, WaylandProtocol.Output, version), _ordinal++, _log);
        _outputs.Add(output);
        return output;
    }

    private void Withdrawn(uint name)
    {
        _announcedOutputs.RemoveAll(o => o.Name == name);
        var index = _outputs.FindIndex(o => o.GlobalName == name);
        if (index < 0) return;
        _outputs[index].Remove();
        _outputs.RemoveAt(index);
    }

    private nint Bind(uint name, nint @interface, uint offered)
    {
        var version = Math.Min(offered, WaylandProtocol.VersionOf(@interface));
        Span<WlArgument> args = stackalloc WlArgument[]
        {
            WlArgument.Uint(name), WlArgument.Pointer(*(nint*)@interface), WlArgument.Uint(version), default,
        };
        return _connection.Create(_registry, 0, @interface, version, args);
    }

    // A new size for the frames resizes the hidden window they are drawn in.
    private void Follow()
    {
        if (Ended)
        {
            if (!_saidEnded) _log.Warning($"WAYLAND the compositor at '{DisplayName}' ended the connection ({_connection.Error}); the wallpaper stops");
            _saidEnded = true;
            return;
        }
        var size = DrawSize;
        if (size == _drawSize || size.Width <= 0 || size.Height <= 0) return;
        _drawSize = size;
        if (_window is not null) _window.Resize(size.Width, size.Height);
        else Raylib.SetWindowSize(size.Width, size.Height);
        SayDrawSize();
    }

    private void SayDrawSize() =>
        _log.Info(string.Create(CultureInfo.InvariantCulture, $"WAYLAND FRAMES drawn at {_drawSize.Width}x{_drawSize.Height} for {Surfaces().Count()} outputs"));

    private bool AnyConfigured()
    {
        foreach (var o in _outputs) if (o.Configured) return true;
        return false;
    }

    private bool AnyWanting()
    {
        foreach (var o in _outputs) if (o.WantsFrame) return true;
        return false;
    }

    private byte* Scratch(long size)
    {
        if (size <= _scratchSize) return _scratch;
        NativeMemory.Free(_scratch);
        _scratch = (byte*)NativeMemory.Alloc((nuint)size);
        _scratchSize = size;
        return _scratch;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Said once at the end: what handing frames to the compositor cost, against the whole frame.
        if (_handed > 0)
            _log.Info(string.Create(CultureInfo.InvariantCulture,
                $"WAYLAND FRAMES handed over: {_handed} in {_handTicks * 1000.0 / Stopwatch.Frequency / _handed:0.000} ms a frame ({(ReadsAhead ? "read a frame ahead" : "read at once")}), {FramesShown} shown over the outputs"));
        foreach (var output in _outputs) output.Remove(say: false);
        _outputs.Clear();
        _frames?.Dispose();
        _readback?.Dispose();
        NativeMemory.Free(_scratch);
        _scratch = null;
        if (_registry != 0) WaylandNative.wl_proxy_destroy(_registry);
        _registry = 0;
        _connection.Flush();
        _connection.Dispose();
    }
}
