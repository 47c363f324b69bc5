using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veltrane.Desktop.Wayland;

/// <summary>
/// Reads the finished frame out of the window's framebuffer into memory the compositor reads. With
/// pixel buffer objects the read of a frame is only started when it is drawn and collected when the
/// next one is, so the CPU does not wait for the GPU; without them (or on the first frame of a
/// size) it reads at once. Rows come bottom first from GL and are written top first.
/// </summary>
internal sealed unsafe class FrameReadback : IDisposable
{
    private const int GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    private const int GlPixelPackBuffer = 0x88EB, GlStreamRead = 0x88E1, GlMapReadBit = 0x0001;

    private readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private readonly delegate* unmanaged<int, uint*, void> _genBuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteBuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindBuffer;
    private readonly delegate* unmanaged<int, nint, void*, int, void> _bufferData;
    private readonly delegate* unmanaged<int, nint, nint, int, void*> _mapBufferRange;
    private readonly delegate* unmanaged<int, byte> _unmapBuffer;
    private readonly uint[] _pbos = new uint[2];
    private int _width, _height;
    private int _next;
    private bool _pending;

    /// <summary>Looks up GL's entry points in the current context: through <paramref name="proc"/>, else GLX's (raylib's window).</summary>
    public FrameReadback(Func<string, nint>? proc = null, bool usePixelBuffers = true)
    {
        var Proc = proc ?? GlxProc();
        _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Proc("glReadPixels");
        if (_readPixels == null) throw new EntryPointNotFoundException("glReadPixels");
        if (!usePixelBuffers) return;
        _genBuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenBuffers");
        _deleteBuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteBuffers");
        _bindBuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindBuffer");
        _bufferData = (delegate* unmanaged<int, nint, void*, int, void>)Proc("glBufferData");
        _mapBufferRange = (delegate* unmanaged<int, nint, nint, int, void*>)Proc("glMapBufferRange");
        _unmapBuffer = (delegate* unmanaged<int, byte>)Proc("glUnmapBuffer");
        PixelBuffers = _genBuffers != null && _deleteBuffers != null && _bindBuffer != null && _bufferData != null && _mapBufferRange != null && _unmapBuffer != null;
    }

    private static Func<string, nint> GlxProc()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) throw new DllNotFoundException("libGL.so.1");
        var getProc = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        return name =>
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes) return getProc(b);
        };
    }

    /// <summary>Whether reads go through pixel buffer objects, a frame ahead.</summary>
    public bool PixelBuffers { get; }

    /// <summary>Whether the last frame started is of this size.</summary>
    public bool Holds(int width, int height) => _pending && width == _width && height == _height;

    /// <summary>
    /// Starts reading the frame just drawn (<paramref name="width"/> × <paramref name="height"/>
    /// pixels of the bound framebuffer). False where it was read at once into nothing: without pixel
    /// buffers, call <see cref="ReadNow"/> instead.
    /// </summary>
    public void Start(int width, int height)
    {
        if (!PixelBuffers) return;
        if (width != _width || height != _height) Resize(width, height);
        Rlgl.DrawRenderBatchActive();
        _bindBuffer(GlPixelPackBuffer, _pbos[_next]);
        _readPixels(0, 0, width, height, GlBgra, GlUnsignedByte, null);
        _bindBuffer(GlPixelPackBuffer, 0);
        _next ^= 1;
        _pending = true;
    }

    /// <summary>
    /// Copies the frame started <paramref name="framesBack"/> frames ago (1: the last one started, 2:
    /// the one before) into <paramref name="into"/>, top row first; false when that frame is not there
    /// or is of another size.
    /// </summary>
    public bool Collect(int framesBack, byte* into, int width, int height)
    {
        if (!PixelBuffers || width != _width || height != _height) return false;
        var slot = framesBack == 1 ? _next ^ 1 : _next;
        _bindBuffer(GlPixelPackBuffer, _pbos[slot]);
        var stride = width * 4;
        var source = (byte*)_mapBufferRange(GlPixelPackBuffer, 0, (nint)stride * height, GlMapReadBit);
        if (source != null)
        {
            FlipRows(source, into, stride, height);
            _unmapBuffer(GlPixelPackBuffer);
        }
        _bindBuffer(GlPixelPackBuffer, 0);
        return source != null;
    }

    /// <summary>Reads the bound framebuffer now, waiting for the GPU; rows written top first through <paramref name="scratch"/>.</summary>
    public void ReadNow(byte* into, int width, int height, byte* scratch)
    {
        Rlgl.DrawRenderBatchActive();
        _readPixels(0, 0, width, height, GlBgra, GlUnsignedByte, scratch);
        FlipRows(scratch, into, width * 4, height);
    }

    /// <summary>The last frame started is dropped (the size changed, or frames stopped for a while).</summary>
    public void Forget() => _pending = false;

    /// <summary>Copies rows bottom first into rows top first.</summary>
    internal static void FlipRows(byte* source, byte* into, int stride, int height)
    {
        for (var y = 0; y < height; y++)
            Buffer.MemoryCopy(source + (long)(height - 1 - y) * stride, into + (long)y * stride, stride, stride);
    }

    public void Dispose()
    {
        if (!PixelBuffers || _pbos[0] == 0) return;
        fixed (uint* p = _pbos) _deleteBuffers(2, p);
        _pbos[0] = _pbos[1] = 0;
    }

    private void Resize(int width, int height)
    {
        if (_pbos[0] == 0)
            fixed (uint* p = _pbos) _genBuffers(2, p);
        var size = (nint)width * height * 4;
        foreach (var pbo in _pbos)
        {
            _bindBuffer(GlPixelPackBuffer, pbo);
            _bufferData(GlPixelPackBuffer, size, null, GlStreamRead);
        }
        _bindBuffer(GlPixelPackBuffer, 0);
        (_width, _height) = (width, height);
        _pending = false;
    }
}
