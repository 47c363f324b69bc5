using System.Runtime.InteropServices;
using static Veltrane.Desktop.Wayland.WaylandNative;

namespace Veltrane.Desktop.Wayland;

/// <summary>
/// The shared-memory buffers frames are handed to the compositor in (XRGB8888, top row first). A
/// buffer the compositor still holds is never written; a frame takes a free one, and a third is made
/// only when the compositor holds two.
/// </summary>
internal sealed unsafe class ShmFrames : IWaylandListener, IDisposable
{
    private const int MaxBuffers = 3;
    private const uint FormatXrgb8888 = 1;
    private const uint MemfdCloexec = 1;
    private const int ProtReadWrite = 3, MapShared = 1;

    private readonly WaylandConnection _connection;
    private readonly nint _shm;
    private readonly nint _listener;
    private readonly List<Frame> _frames = new();

    public ShmFrames(WaylandConnection connection, nint shm)
    {
        _connection = connection;
        _shm = shm;
        _listener = connection.Handle(this);
    }

    /// <summary>One buffer: its memory and its wl_buffer.</summary>
    public sealed class Frame
    {
        public nint Buffer;
        public nint Memory;
        public int Width, Height;
        public long Size;

        /// <summary>Attached and not yet given back by the compositor.</summary>
        public bool Busy;

        /// <summary>Of a size no longer drawn: destroyed once given back.</summary>
        public bool Stale;

        public int Stride => Width * 4;
    }

    /// <summary>A buffer of the size the compositor does not hold, or null when it holds every one it may.</summary>
    public Frame? Take(int width, int height)
    {
        Frame? free = null;
        var live = 0;
        for (var i = _frames.Count - 1; i >= 0; i--)
        {
            var frame = _frames[i];
            if (frame.Width != width || frame.Height != height)
            {
                if (frame.Busy) frame.Stale = true;
                else Destroy(i);
                continue;
            }
            live++;
            if (!frame.Busy) free ??= frame;
        }
        if (free is not null) return free;
        return live < MaxBuffers ? Make(width, height) : null;
    }

    public int Count => _frames.Count;

    public void OnEvent(nint proxy, uint opcode, WlArgument* args)
    {
        // wl_buffer.release, the only event.
        for (var i = 0; i < _frames.Count; i++)
        {
            if (_frames[i].Buffer != proxy) continue;
            _frames[i].Busy = false;
            if (_frames[i].Stale) Destroy(i);
            return;
        }
    }

    public void Dispose()
    {
        for (var i = _frames.Count - 1; i >= 0; i--) Destroy(i);
    }

    private Frame? Make(int width, int height)
    {
        var frame = new Frame { Width = width, Height = height, Size = (long)width * height * 4 };
        var fd = memfd_create("veltrane-frame", MemfdCloexec);
        if (fd < 0) return null;
        try
        {
            if (ftruncate(fd, frame.Size) != 0) return null;
            frame.Memory = mmap(0, (nuint)frame.Size, ProtReadWrite, MapShared, fd, 0);
            if (frame.Memory == -1) return null;
            Span<WlArgument> poolArgs = stackalloc WlArgument[] { default, WlArgument.Int(fd), WlArgument.Int((int)frame.Size) };
            var pool = _connection.Create(_shm, 0, WaylandProtocol.ShmPool, poolArgs);
            Span<WlArgument> bufferArgs = stackalloc WlArgument[]
            {
                default, WlArgument.Int(0), WlArgument.Int(width), WlArgument.Int(height), WlArgument.Int(frame.Stride), WlArgument.Uint(FormatXrgb8888),
            };
            frame.Buffer = _connection.Create(pool, 0, WaylandProtocol.Buffer, bufferArgs);
            // The buffer keeps the pool's memory; the pool itself is not needed again.
            _connection.Request(pool, 1, destroys: true);
            _connection.Listen(frame.Buffer, _listener);
            _frames.Add(frame);
            return frame;
        }
        finally
        {
            // libwayland sent its own duplicate.
            close(fd);
        }
    }

    private void Destroy(int index)
    {
        var frame = _frames[index];
        _frames.RemoveAt(index);
        if (frame.Buffer != 0) _connection.Request(frame.Buffer, 0, destroys: true);
        if (frame.Memory != 0 && frame.Memory != -1) munmap(frame.Memory, (nuint)frame.Size);
    }
}
