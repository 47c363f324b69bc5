using Raylib_cs;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using EngineTexture = Veltrane.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// Draws every shown canvas of a scene over the finished frame, at the window's own resolution: each
/// canvas's one batch is copied into one vertex and one index buffer, then drawn with raylib's
/// default shader in one call per texture and clip rectangle. A batch too large for 16-bit indices
/// goes through raylib's immediate batch as quads instead. Call it after the post effects, with the
/// window's framebuffer bound. Buffers, fonts and textures are made on first use and kept; a steady
/// frame allocates nothing.
/// </summary>
public sealed class CanvasRenderer : IDisposable
{
    // Indices sent between checks of raylib's batch limit: whole triangles.
    private const int Chunk = 1020;

    private const int RlFloat = 0x1406, RlUnsignedByte = 0x1401;

    private readonly List<Canvas> _canvases = new();
    private uint _vao, _vbo, _ebo, _shader;
    private int _vertexCapacity, _indexCapacity, _mvpLocation, _colorLocation, _textureLocation;
    private ushort[] _indices = Array.Empty<ushort>();
    private DrawCommand[] _draws = new DrawCommand[32];
    private int _drawCount;
    private readonly Dictionary<EngineTexture, (RlTexture texture, int version)> _textures = new(ReferenceEqualityComparer.Instance);

    public CanvasRenderer(RaylibUiFont font) => Font = font;

    public RaylibUiFont Font { get; }

    /// <summary>Draw commands issued in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Triangles drawn in the last frame.</summary>
    public int LastTriangleCount { get; private set; }

    /// <summary>Wall-clock time spent in <see cref="Draw"/> so far (handing the batch to GL and its flush), for benchmarks.</summary>
    public TimeSpan TotalDrawTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, _drawTicks);

    private long _drawTicks;

    public void Draw(Scene scene, Screen screen)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawCanvases(scene, screen);
        _drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    private void DrawCanvases(Scene scene, Screen screen)
    {
        CollectCanvases(scene);
        LastDrawCount = 0;
        LastTriangleCount = 0;
        if (_canvases.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Interface triangles come in either winding.
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _canvases.Count; i++)
            DrawCanvas(_canvases[i], screen.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Gives every canvas of the scene this renderer's font ahead of the frame, so a canvas's first
    /// build lays out with the real glyphs (and makes their atlas) instead of the headless metrics.
    /// </summary>
    public void ProvideFont(Scene scene)
    {
        var components = scene.Components();
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Canvas c && c.Font is not RaylibUiFont) c.Font = Font;
    }

    private void CollectCanvases(Scene scene)
    {
        _canvases.Clear();
        var components = scene.Components();
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Canvas c || !c.IsActiveAndEnabled) continue;
            if (c.Font is not RaylibUiFont) c.Font = Font;
            // Insertion keeps equal sort orders in scene order.
            var at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].SortOrder > c.SortOrder) at--;
            _canvases.Insert(at, c);
        }
    }

    private void DrawCanvas(Canvas canvas, int screenHeight)
    {
        var batch = canvas.Batch;
        if (batch.VertexCount == 0) return;
        if (batch.VertexCount <= ushort.MaxValue) Merge(batch);
        if (batch.VertexCount > ushort.MaxValue || !EnsureBuffers(batch))
        {
            DrawCanvasAsQuads(canvas, screenHeight);
            return;
        }
        var scale = canvas.Scale;
        var width = Math.Max(1, Raylib.GetScreenWidth());
        // Canvas units (y up) straight to clip space; raylib's matrix rows take the translation in the fourth column.
        var mvp = new System.Numerics.Matrix4x4(
            2f * scale / width, 0, 0, -1,
            0, 2f * scale / screenHeight, 0, -1,
            0, 0, 1, 0,
            0, 0, 0, 1);
        Rlgl.EnableShader(_shader);
        Rlgl.SetUniformMatrix(_mvpLocation, mvp);
        SetWhite();
        Rlgl.EnableVertexArray(_vao);
        var clipped = false;
        for (var d = 0; d < _drawCount; d++)
        {
            ref readonly var cmd = ref _draws[d];
            if (cmd.HasClip)
            {
                var x = (int)MathF.Round(cmd.Clip.X * scale);
                var y = (int)MathF.Round(cmd.Clip.Y * scale);
                var w = (int)MathF.Round(cmd.Clip.Width * scale);
                var h = (int)MathF.Round(cmd.Clip.Height * scale);
                if (w <= 0 || h <= 0) continue;
                if (!clipped) Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
                clipped = true;
            }
            else if (clipped)
            {
                Rlgl.DisableScissorTest();
                clipped = false;
            }
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(TextureId(cmd.Texture));
            unsafe
            {
                Rlgl.DrawVertexArrayElements(cmd.IndexStart, cmd.IndexCount, null);
            }
            LastDrawCount++;
            LastTriangleCount += cmd.IndexCount / 3;
        }
        if (clipped) Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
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
        _drawCount = 0;
        var groupStart = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            if (_drawCount > 0)
            {
                ref var group = ref _draws[_drawCount - 1];
                if (SameClip(group, cmd) && Joinable(group.Texture, cmd.Texture))
                {
                    group.Texture ??= cmd.Texture;
                    group.IndexCount += cmd.IndexCount;
                    continue;
                }
                Close(batch, groupStart, i);
            }
            groupStart = i;
            _draws[_drawCount++] = cmd;
        }
        if (_drawCount > 0) Close(batch, groupStart, commands.Length);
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
        if (_draws[_drawCount - 1].Texture is not RaylibFontFace { WhiteUv: { } white }) return;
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

    private unsafe void SetWhite()
    {
        var white = stackalloc float[4] { 1, 1, 1, 1 };
        Rlgl.SetUniform(_colorLocation, white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(_textureLocation, &slot, (int)ShaderUniformDataType.Sampler2D, 1);
    }

    /// <summary>Makes (or grows) the vertex array and copies the batch into it; false when it cannot be made.</summary>
    private unsafe bool EnsureBuffers(CanvasBatch batch)
    {
        if (_shader == 0)
        {
            _shader = Rlgl.GetShaderIdDefault();
            _mvpLocation = Location("mvp");
            _colorLocation = Location("colDiffuse");
            _textureLocation = Location("texture0");
        }
        var stride = sizeof(UiVertex);
        if (_vao == 0 || batch.VertexCount > _vertexCapacity || batch.IndexCount > _indexCapacity)
        {
            ReleaseBuffers();
            _vertexCapacity = Math.Max(4096, batch.Vertices.Length);
            _indexCapacity = Math.Max(8192, batch.Indices.Length);
            _indices = new ushort[_indexCapacity];
            _vao = Rlgl.LoadVertexArray();
            if (_vao == 0) return false;
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity * stride, true);
            Rlgl.SetVertexAttribute(0, 3, RlFloat, false, stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(3, 4, RlUnsignedByte, true, stride, 12);
            Rlgl.EnableVertexAttribute(3);
            Rlgl.SetVertexAttribute(1, 2, RlFloat, false, stride, 16);
            Rlgl.EnableVertexAttribute(1);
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

    private unsafe int Location(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return Rlgl.GetLocationUniform(_shader, (sbyte*)b);
    }

    private void ReleaseBuffers()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        _vao = _vbo = _ebo = 0;
    }

    private void DrawCanvasAsQuads(Canvas canvas, int screenHeight)
    {
        var batch = canvas.Batch;
        var scale = canvas.Scale;
        var vertices = batch.Vertices;
        var indices = batch.Indices;
        var clipped = false;
        foreach (var cmd in batch.Commands)
        {
            if (cmd.HasClip)
            {
                var x = (int)MathF.Round(cmd.Clip.X * scale);
                var top = (int)MathF.Round(screenHeight - (cmd.Clip.Y + cmd.Clip.Height) * scale);
                var w = (int)MathF.Round(cmd.Clip.Width * scale);
                var h = (int)MathF.Round(cmd.Clip.Height * scale);
                if (w <= 0 || h <= 0) continue;
                Raylib.BeginScissorMode(x, top, w, h);
                clipped = true;
            }
            else if (clipped)
            {
                Raylib.EndScissorMode();
                clipped = false;
            }
            Rlgl.SetTexture(TextureId(cmd.Texture));
            var end = cmd.IndexStart + cmd.IndexCount;
            for (var start = cmd.IndexStart; start < end; start += Chunk)
            {
                var stop = Math.Min(end, start + Chunk);
                // Quads, each triangle with its last corner twice: raylib's batch keeps a texture only
                // across draws of its default mode, and a flush puts that mode back.
                Rlgl.CheckRenderBatchLimit((stop - start) / 3 * 4);
                Rlgl.Begin(DrawMode.Quads);
                for (var k = start; k < stop; k += 3)
                {
                    Vertex(in vertices[indices[k]], scale, screenHeight);
                    Vertex(in vertices[indices[k + 1]], scale, screenHeight);
                    ref var last = ref vertices[indices[k + 2]];
                    Vertex(in last, scale, screenHeight);
                    Vertex(in last, scale, screenHeight);
                }
                Rlgl.End();
            }
            LastDrawCount++;
            LastTriangleCount += cmd.IndexCount / 3;
        }
        if (clipped) Raylib.EndScissorMode();
    }

    private static void Vertex(in UiVertex v, float scale, int screenHeight)
    {
        Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X * scale, screenHeight - v.Position.Y * scale);
    }

    private uint TextureId(object? texture) => texture switch
    {
        RaylibFontFace face => face.TextureId,
        EngineTexture t => Upload(t),
        _ => Rlgl.GetTextureIdDefault(),
    };

    private unsafe uint Upload(EngineTexture t)
    {
        if (_textures.TryGetValue(t, out var entry) && entry.version == t.Version) return entry.texture.Id;
        fixed (Color32* pixels = t.Pixels)
        {
            if (entry.texture.Id == 0)
            {
                var image = new Raylib_cs.Image { Data = pixels, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(entry.texture, TextureFilter.Bilinear);
            }
            else
            {
                Raylib.UpdateTexture(entry.texture, pixels);
            }
        }
        _textures[t] = (entry.texture, t.Version);
        return entry.texture.Id;
    }

    public void Dispose()
    {
        ReleaseBuffers();
        foreach (var (texture, _) in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
        Font.Dispose();
    }
}
