using System.Runtime.InteropServices;
using Raylib_cs;
using Veltrane.Engine.Interface;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// One canvas's batch on the GPU: a vertex and an index buffer and the merged draws over them, and
/// the <see cref="CanvasLayer"/> it is drawn into once it holds still. A frame whose batch holds what
/// the last upload held (the usual case with a window open and nobody touching it) keeps buffers and
/// draws as they are: no merge, no copy, no upload.
/// </summary>
internal sealed class CanvasGpuBatch : IDisposable
{
    private const int RlFloat = 0x1406, RlUnsignedByte = 0x1401;

    private uint _vao, _vbo, _ebo;
    private int _vertexCapacity, _indexCapacity;
    private ushort[] _indices = Array.Empty<ushort>();
    private DrawCommand[] _draws = new DrawCommand[32];

    // The batch as the canvas built it for the last upload, before plain shapes were pointed at a white block.
    private UiVertex[] _lastVertices = Array.Empty<UiVertex>();
    private int[] _lastIndices = Array.Empty<int>();
    private DrawCommand[] _lastCommands = Array.Empty<DrawCommand>();
    private int _lastVertexCount = -1, _lastIndexCount, _lastCommandCount;

    public uint VertexArray => _vao;

    /// <summary>Whether the last <see cref="Load"/> found the batch changed.</summary>
    public bool Changed { get; private set; }

    /// <summary>Frames in a row whose batch did not change.</summary>
    public int SteadyFrames { get; private set; }

    /// <summary>The batch drawn into a layer of its own once it holds still.</summary>
    public CanvasLayer Layer { get; } = new();

    /// <summary>Whether a draw samples a picture, whose pixels may change under an unchanged batch: such a batch is never drawn from a layer.</summary>
    public bool HasPictures { get; private set; }

    /// <summary>Canvas units the batch's geometry covers, from its lower left corner.</summary>
    public float MinX { get; private set; }

    public float MinY { get; private set; }

    public float MaxX { get; private set; }

    public float MaxY { get; private set; }

    public ReadOnlySpan<DrawCommand> Draws => _draws.AsSpan(0, DrawCount);

    public int DrawCount { get; private set; }

    /// <summary>Uploads made so far: a steady frame adds none.</summary>
    public int UploadCount { get; private set; }

    /// <summary>
    /// The frame's batch: into the buffers where it changed (<see cref="Loaded"/> false when it is too
    /// large for them or they cannot be made), counting the frames it held still.
    /// </summary>
    public void Take(CanvasBatch batch)
    {
        Loaded = batch.VertexCount <= ushort.MaxValue && Load(batch);
        if (Loaded) SteadyFrames = Changed ? 0 : SteadyFrames + 1;
    }

    private bool Load(CanvasBatch batch)
    {
        Changed = _vao == 0 || !Unchanged(batch);
        if (!Changed) return true;
        Layer.Invalidate();
        Remember(batch);
        Merge(batch);
        UploadCount++;
        return Upload(batch);
    }

    private bool Unchanged(CanvasBatch batch)
    {
        if (batch.VertexCount != _lastVertexCount || batch.IndexCount != _lastIndexCount || batch.CommandCount != _lastCommandCount) return false;
        var vertices = MemoryMarshal.AsBytes(batch.Vertices.AsSpan(0, batch.VertexCount));
        if (!vertices.SequenceEqual(MemoryMarshal.AsBytes(_lastVertices.AsSpan(0, _lastVertexCount)))) return false;
        if (!batch.Indices.AsSpan(0, batch.IndexCount).SequenceEqual(_lastIndices.AsSpan(0, _lastIndexCount))) return false;
        var commands = batch.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var a = ref commands[i];
            ref readonly var b = ref _lastCommands[i];
            if (!ReferenceEquals(a.Texture, b.Texture) || a.HasClip != b.HasClip || a.Clip != b.Clip || a.IndexStart != b.IndexStart || a.IndexCount != b.IndexCount) return false;
        }
        return true;
    }

    private void Remember(CanvasBatch batch)
    {
        if (_lastVertices.Length < batch.VertexCount) _lastVertices = new UiVertex[batch.Vertices.Length];
        if (_lastIndices.Length < batch.IndexCount) _lastIndices = new int[batch.Indices.Length];
        if (_lastCommands.Length < batch.CommandCount) _lastCommands = new DrawCommand[Math.Max(batch.CommandCount, _lastCommands.Length * 2)];
        batch.Vertices.AsSpan(0, batch.VertexCount).CopyTo(_lastVertices);
        batch.Indices.AsSpan(0, batch.IndexCount).CopyTo(_lastIndices);
        batch.Commands.CopyTo(_lastCommands);
        _lastVertexCount = batch.VertexCount;
        _lastIndexCount = batch.IndexCount;
        _lastCommandCount = batch.CommandCount;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var v in batch.Vertices.AsSpan(0, batch.VertexCount))
        {
            x0 = MathF.Min(x0, v.Position.X);
            y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X);
            y1 = MathF.Max(y1, v.Position.Y);
        }
        (MinX, MinY, MaxX, MaxY) = (x0, y0, x1, y1);
    }

    /// <summary>
    /// Joins neighbouring commands under the same clip into one draw where they can share a texture:
    /// plain shapes next to text sample the white block of that text's atlas, which looks the same as
    /// raylib's white texture, so a window costs a draw per font face and clip rather than one per
    /// change between shapes and text. On llvmpipe every draw has a fixed cost on the CPU.
    /// </summary>
    private void Merge(CanvasBatch batch)
    {
        var commands = batch.Commands;
        if (_draws.Length < commands.Length) _draws = new DrawCommand[Math.Max(commands.Length, _draws.Length * 2)];
        DrawCount = 0;
        HasPictures = false;
        var groupStart = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            if (cmd.Texture is Engine.Rendering.Texture2D) HasPictures = true;
            if (DrawCount > 0)
            {
                ref var group = ref _draws[DrawCount - 1];
                if (SameClip(group, cmd) && Joinable(group.Texture, cmd.Texture))
                {
                    group.Texture ??= cmd.Texture;
                    group.IndexCount += cmd.IndexCount;
                    continue;
                }
                Close(batch, groupStart, i);
            }
            groupStart = i;
            _draws[DrawCount++] = cmd;
        }
        if (DrawCount > 0) Close(batch, groupStart, commands.Length);
    }

    private static bool SameClip(in DrawCommand a, in DrawCommand b) => a.HasClip == b.HasClip && (!a.HasClip || a.Clip == b.Clip);

    // Plain shapes join any face with a white block, a face joins plain shapes or itself; pictures stay apart.
    private static bool Joinable(object? group, object? next) => (group, next) switch
    {
        (null, null) => true,
        (null, RaylibFontFace f) => f.WhiteUv is not null,
        (RaylibFontFace f, null) => f.WhiteUv is not null,
        _ => ReferenceEquals(group, next),
    };

    /// <summary>Points the plain shapes of the last group at its face's white block.</summary>
    private void Close(CanvasBatch batch, int first, int end)
    {
        if (_draws[DrawCount - 1].Texture is not RaylibFontFace { WhiteUv: { } white }) return;
        var commands = batch.Commands;
        var vertices = batch.Vertices;
        var indices = batch.Indices;
        for (var i = first; i < end; i++)
        {
            if (commands[i].Texture is not null) continue;
            var stop = commands[i].IndexStart + commands[i].IndexCount;
            for (var k = commands[i].IndexStart; k < stop; k++) vertices[indices[k]].Uv = white;
        }
    }

    /// <summary>Makes (or grows) the vertex array and copies the batch into it; false when it cannot be made.</summary>
    private unsafe bool Upload(CanvasBatch batch)
    {
        var stride = sizeof(UiVertex);
        if (_vao == 0 || batch.VertexCount > _vertexCapacity || batch.IndexCount > _indexCapacity)
        {
            Release();
            _vertexCapacity = Math.Max(4096, batch.Vertices.Length);
            _indexCapacity = Math.Max(8192, batch.Indices.Length);
            _indices = new ushort[_indexCapacity];
            _vao = Rlgl.LoadVertexArray();
            if (_vao == 0) return false;
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity * stride, true);
            DescribeVertex(stride);
            _ebo = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(ushort), true);
            Rlgl.DisableVertexArray();
        }
        var source = batch.Indices;
        for (var i = 0; i < batch.IndexCount; i++) _indices[i] = (ushort)source[i];
        fixed (UiVertex* v = batch.Vertices)
            Rlgl.UpdateVertexBuffer(_vbo, v, batch.VertexCount * stride, 0);
        fixed (ushort* ix = _indices)
            Rlgl.UpdateVertexBufferElements(_ebo, ix, batch.IndexCount * sizeof(ushort), 0);
        return true;
    }



    /// <summary>Whether this frame's batch is in the buffers (false: too large for them, drawn through raylib's batch).</summary>
    public bool Loaded { get; private set; }

    // Position, colour and texture coordinate at the slots raylib's default shader reads them from.
    internal static void DescribeVertex(int stride)
    {
        Rlgl.SetVertexAttribute(0, 3, RlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(3, 4, RlUnsignedByte, true, stride, 12);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(1, 2, RlFloat, false, stride, 16);
        Rlgl.EnableVertexAttribute(1);
    }

    private void Release()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        _vao = _vbo = _ebo = 0;
    }

    public void Dispose()
    {
        Release();
        Layer.Dispose();
        _lastVertexCount = -1;
    }
}
