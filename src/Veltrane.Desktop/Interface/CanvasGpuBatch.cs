using System.Runtime.InteropServices;
using Raylib_cs;
using Veltrane.Engine.Interface;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// One canvas's batch on the GPU: a vertex and an index buffer and the merged draws over them, and a
/// layer the batch can be drawn into once it holds still. A frame whose batch holds what the last
/// upload held (the usual case with a window open and nobody touching it) keeps buffers and draws as
/// they are: no merge, no copy, no upload.
/// </summary>
internal sealed class CanvasGpuBatch : IDisposable
{
    private const int RlFloat = 0x1406, RlUnsignedByte = 0x1401;

    private uint _vao, _vbo, _ebo;
    private uint _quadVao, _quadVbo, _quadEbo;
    private readonly UiVertex[] _quad = new UiVertex[4];
    private static readonly ushort[] QuadIndices = { 0, 1, 2, 2, 3, 0 };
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
    public int SteadyFrames { get; set; }

    /// <summary>The batch drawn over a clear picture with its colours premultiplied, as it is now; empty until it holds still.</summary>
    public RenderTexture2D Layer;

    public bool LayerValid { get; set; }

    /// <summary>The canvas scale the layer was drawn at.</summary>
    public float LayerScale { get; set; }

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

    /// <summary>Brings the buffers and draws up to <paramref name="batch"/> where it changed; false when the buffers cannot be made.</summary>
    public bool Load(CanvasBatch batch)
    {
        Changed = _vao == 0 || !Unchanged(batch);
        if (!Changed) return true;
        LayerValid = false;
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

    public uint LayerQuad => _quadVao;

    private uint _copy;
    private int _copyWidth, _copyHeight;
    private bool _shownIsCopy;

    /// <summary>The texture the layer's quad samples: the layer's plain copy where there is one, else the layer.</summary>
    public uint ShownTexture => _shownIsCopy ? _copy : Layer.Texture.Id;

    public bool ShownIsCopy => _shownIsCopy;

    /// <summary>The framebuffer pixels the layer's quad covers, from the lower left: the copy's rectangle when it is shown.</summary>
    public (int x, int y, int width, int height) LayerRectangle { get; private set; }

    /// <summary>Whether this frame's batch is in the buffers (false: too large for them, drawn through raylib's batch).</summary>
    public bool Loaded { get; set; }

    // Position, colour and texture coordinate at the slots raylib's default shader reads them from.
    private static void DescribeVertex(int stride)
    {
        Rlgl.SetVertexAttribute(0, 3, RlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(3, 4, RlUnsignedByte, true, stride, 12);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(1, 2, RlFloat, false, stride, 16);
        Rlgl.EnableVertexAttribute(1);
    }

    /// <summary>The copied rectangle's pixels as the layer holds them (premultiplied, rows bottom first), or empty.</summary>
    public byte[] LayerPixels { get; private set; } = Array.Empty<byte>();

    /// <summary>Moves each time <see cref="LayerPixels"/> is read again.</summary>
    public int LayerPixelsVersion { get; private set; }

    public bool LayerPixelsValid { get; private set; }

    /// <summary>Reads the layer's rectangle back (the layer bound as the framebuffer), once a redraw.</summary>
    public void ReadLayer(int x, int y, int width, int height)
    {
        var bytes = width * height * 4;
        if (LayerPixels.Length < bytes) LayerPixels = new byte[bytes];
        LayerPixelsValid = TextureCopy.ReadFramebuffer(x, y, width, height, LayerPixels);
        LayerPixelsVersion++;
    }

    /// <summary>
    /// Copies the drawn rectangle of the layer (bound as the framebuffer) into a plain texture of that
    /// size, made or remade only when the size changes; false when there can be no copy.
    /// </summary>
    public unsafe bool CopyLayer(int x, int y, int width, int height)
    {
        if (_copy == 0 || _copyWidth != width || _copyHeight != height)
        {
            if (_copy != 0) Rlgl.UnloadTexture(_copy);
            _copy = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            (_copyWidth, _copyHeight) = (width, height);
            if (_copy == 0) return false;
        }
        return TextureCopy.FromFramebuffer(_copy, x, y, width, height);
    }

    /// <summary>
    /// Points the layer's quad at a rectangle of framebuffer pixels, sampling the same pixels of the layer,
    /// or of its copy when <paramref name="copied"/> (the copy holds that rectangle alone).
    /// Its own small buffer, written only when the layer is redrawn: raylib's shared batch buffer is in use
    /// by the frame's earlier passes, and writing it again makes llvmpipe finish them first.
    /// </summary>
    public unsafe bool SetLayerQuad(int x0, int y0, int x1, int y1, float scale, int framebufferWidth, int framebufferHeight, bool copied)
    {
        var stride = sizeof(UiVertex);
        if (_quadVao == 0)
        {
            _quadVao = Rlgl.LoadVertexArray();
            if (_quadVao == 0) return false;
            Rlgl.EnableVertexArray(_quadVao);
            _quadVbo = Rlgl.LoadVertexBuffer(null, 4 * stride, true);
            DescribeVertex(stride);
            fixed (ushort* ix = QuadIndices)
                _quadEbo = Rlgl.LoadVertexBufferElement(ix, QuadIndices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }
        var white = new Engine.Rendering.Color32(255, 255, 255, 255);
        _shownIsCopy = copied;
        LayerRectangle = (x0, y0, x1 - x0, y1 - y0);
        System.Numerics.Vector2 Uv(int x, int y) => copied
            ? new((float)(x - x0) / _copyWidth, (float)(y - y0) / _copyHeight)
            : new((float)x / framebufferWidth, (float)y / framebufferHeight);
        _quad[0] = new UiVertex(new System.Numerics.Vector3(x0 / scale, y0 / scale, 0), white, Uv(x0, y0));
        _quad[1] = new UiVertex(new System.Numerics.Vector3(x0 / scale, y1 / scale, 0), white, Uv(x0, y1));
        _quad[2] = new UiVertex(new System.Numerics.Vector3(x1 / scale, y1 / scale, 0), white, Uv(x1, y1));
        _quad[3] = new UiVertex(new System.Numerics.Vector3(x1 / scale, y0 / scale, 0), white, Uv(x1, y0));
        fixed (UiVertex* v = _quad)
            Rlgl.UpdateVertexBuffer(_quadVbo, v, 4 * stride, 0);
        return true;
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
        if (_quadVao != 0) Rlgl.UnloadVertexArray(_quadVao);
        if (_quadVbo != 0) Rlgl.UnloadVertexBuffer(_quadVbo);
        if (_quadEbo != 0) Rlgl.UnloadVertexBuffer(_quadEbo);
        _quadVao = _quadVbo = _quadEbo = 0;
        if (_copy != 0) Rlgl.UnloadTexture(_copy);
        _copy = 0;
        _shownIsCopy = false;
        if (Layer.Id != 0) Raylib.UnloadRenderTexture(Layer);
        Layer = default;
        LayerValid = false;
        _lastVertexCount = -1;
    }
}
