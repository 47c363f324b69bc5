using Raylib_cs;
using Veltrane.Engine.Interface;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// One canvas's batch on the GPU: a vertex and an index buffer and the draws over them, and the
/// <see cref="CanvasLayer"/> it is drawn into once it holds still. The canvas says when it refilled its
/// batch (a new version); a frame without one (the usual case with a window open and nobody touching
/// it) keeps buffers and draws as they are: no copy, no upload.
/// </summary>
internal sealed class CanvasGpuBatch : IDisposable
{
    private const int RlFloat = 0x1406, RlUnsignedByte = 0x1401;

    private uint _vao, _vbo, _ebo;
    private int _vertexCapacity, _indexCapacity;
    private ushort[] _indices = Array.Empty<ushort>();
    private DrawCommand[] _draws = new DrawCommand[32];

    // The version of the canvas's batch the buffers hold.
    private int _loadedVersion;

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
        Changed = _vao == 0 || batch.Version != _loadedVersion;
        if (!Changed) return true;
        Layer.Invalidate();
        _loadedVersion = batch.Version;
        (MinX, MinY, MaxX, MaxY) = (batch.MinX, batch.MinY, batch.MaxX, batch.MaxY);
        HasPictures = batch.HasPictures;
        var commands = batch.Commands;
        if (_draws.Length < commands.Length) _draws = new DrawCommand[Math.Max(commands.Length, _draws.Length * 2)];
        commands.CopyTo(_draws);
        DrawCount = commands.Length;
        UploadCount++;
        return Upload(batch);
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
        _loadedVersion = 0;
    }
}
