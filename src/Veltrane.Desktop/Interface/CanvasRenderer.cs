using Raylib_cs;
using Veltrane.Desktop.Rendering;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using EngineTexture = Veltrane.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// Draws every shown canvas of a scene over the finished frame, at the window's own resolution: each
/// canvas's one batch is copied into one vertex and one index buffer of its own (only when it changed),
/// then drawn with raylib's default shader in one call per texture and clip rectangle, or, once it has
/// held still, from a layer it was drawn into, premultiplied, as one quad; the first canvas's steady
/// layer is offered to the final pass instead, which lays it over the scene in the same pass. A batch too
/// large for 16-bit indices goes through raylib's immediate batch as quads instead. <see cref="Prepare"/>
/// comes before the final pass, <see cref="Draw"/> after it, with the window's framebuffer bound. Buffers, fonts and textures are made on first use and kept; a steady
/// frame allocates nothing.
/// </summary>
public sealed class CanvasRenderer : IDisposable
{
    // Indices sent between checks of raylib's batch limit: whole triangles.
    private const int Chunk = 1020;

    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<Canvas, CanvasGpuBatch> _gpu = new(ReferenceEqualityComparer.Instance);
    private uint _shader;
    private int _mvpLocation, _colorLocation, _textureLocation;
    private readonly Dictionary<EngineTexture, (RlTexture texture, int version)> _textures = new(ReferenceEqualityComparer.Instance);

    public CanvasRenderer(RaylibUiFont font)
    {
        Font = font;
        TextureCopy.Load();
    }

    public RaylibUiFont Font { get; }

    /// <summary>Draw commands issued in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Triangles drawn in the last frame.</summary>
    public int LastTriangleCount { get; private set; }

    /// <summary>Canvases drawn in the last frame from a plain copy of their layer (not from the layer itself).</summary>
    public int LastCopiedLayerCount { get; private set; }

    /// <summary>Batches copied to the GPU so far, over every canvas: a frame in which nothing changed adds none.</summary>
    public int UploadCount { get; private set; }

    /// <summary>Canvases laid over the scene by the final pass in the last frame, with no draw of their own.</summary>
    public int LastInFinalPassCount { get; private set; }

    /// <summary>Wall-clock time spent in <see cref="Prepare"/> and <see cref="Draw"/> so far (handing the batch to GL and its flush), for benchmarks.</summary>
    public TimeSpan TotalDrawTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, _drawTicks);

    private long _drawTicks;

    // The canvas Prepare offered to the final pass this frame.
    private Canvas? _finalPassCandidate;

    /// <summary>
    /// The frame's first canvas step, before the final pass: collects the shown canvases, brings each
    /// batch's GPU buffers up to date and counts its steady frames. Answers the layer of the first
    /// canvas (in sort order) for the final pass to lay over the scene where it may: a layer drawn in
    /// an earlier frame at this scale and framebuffer size, shown from its plain copy, with no pictures.
    /// Canvases after it are drawn over it, so only the first may go under them.
    /// </summary>
    internal FinalPassOverlay? Prepare(Scene scene, bool mayGoInFinalPass)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectCanvases(scene);
        LastDrawCount = 0;
        LastTriangleCount = 0;
        LastCopiedLayerCount = 0;
        LastInFinalPassCount = 0;
        _finalPassCandidate = null;
        var framebufferWidth = Math.Max(1, Raylib.GetRenderWidth());
        var framebufferHeight = Math.Max(1, Raylib.GetRenderHeight());
        FinalPassOverlay? offered = null;
        var first = true;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var batch = canvas.Batch;
            if (batch.VertexCount == 0) continue;
            var gpu = GpuBatch(canvas);
            var uploads = gpu.UploadCount;
            gpu.Loaded = batch.VertexCount <= ushort.MaxValue && gpu.Load(batch);
            if (gpu.Loaded)
            {
                UploadCount += gpu.UploadCount - uploads;
                gpu.SteadyFrames = gpu.Changed ? 0 : gpu.SteadyFrames + 1;
            }
            if (!first) continue;
            first = false;
            if (mayGoInFinalPass && FitsFinalPass(gpu, canvas.Scale, framebufferWidth, framebufferHeight))
            {
                var (x, y, width, height) = gpu.LayerRectangle;
                offered = new FinalPassOverlay(gpu.ShownTexture, x, y, width, height,
                    gpu.LayerPixelsValid ? gpu.LayerPixels : null, gpu.LayerPixelsVersion);
                _finalPassCandidate = canvas;
            }
        }
        _drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        return offered;
    }

    private static bool FitsFinalPass(CanvasGpuBatch gpu, float scale, int framebufferWidth, int framebufferHeight) =>
        gpu.Loaded && !gpu.HasPictures && gpu.SteadyFrames >= SteadyBeforeLayer
        && gpu.LayerValid && gpu.LayerScale == scale && gpu.ShownIsCopy
        && gpu.Layer.Id != 0 && gpu.Layer.Texture.Width == framebufferWidth && gpu.Layer.Texture.Height == framebufferHeight
        && gpu.LayerRectangle.width > 0 && gpu.LayerRectangle.height > 0;

    /// <summary>
    /// Draws the canvases <see cref="Prepare"/> collected over the finished frame, with the window's
    /// framebuffer bound; <paramref name="inFinalPass"/> says the final pass laid the offered one over the
    /// scene already.
    /// </summary>
    internal void Draw(Screen screen, bool inFinalPass)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawCanvases(screen, inFinalPass ? _finalPassCandidate : null);
        _drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    private void DrawCanvases(Screen screen, Canvas? inFinalPass)
    {
        if (inFinalPass is not null) LastInFinalPassCount = 1;
        if (_canvases.Count == 0 || (_canvases.Count == 1 && inFinalPass is not null)) return;
        Rlgl.DrawRenderBatchActive();
        // Interface triangles come in either winding.
        Rlgl.DisableBackfaceCulling();
        // The canvas's scale is in framebuffer pixels, which outnumber the screen's on a HiDPI display.
        var framebufferWidth = Math.Max(1, Raylib.GetRenderWidth());
        var framebufferHeight = Math.Max(1, Raylib.GetRenderHeight());
        for (var i = 0; i < _canvases.Count; i++)
            if (!ReferenceEquals(_canvases[i], inFinalPass))
                DrawCanvas(_canvases[i], framebufferWidth, framebufferHeight, screen);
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

    /// <summary>Canvas units (y up) straight to clip space over a framebuffer of this size; raylib's matrix rows take the translation in the fourth column.</summary>
    internal static System.Numerics.Matrix4x4 Projection(float scale, int framebufferWidth, int framebufferHeight) => new(
        2f * scale / framebufferWidth, 0, 0, -1,
        0, 2f * scale / framebufferHeight, 0, -1,
        0, 0, 1, 0,
        0, 0, 0, 1);

    /// <summary>A clip rectangle in canvas units as GL's scissor box: framebuffer pixels from the lower left corner, the canvas's y-up units needing no flip.</summary>
    internal static (int x, int y, int width, int height) Scissor(RectF clip, float scale) => (
        (int)MathF.Round(clip.X * scale),
        (int)MathF.Round(clip.Y * scale),
        (int)MathF.Round(clip.Width * scale),
        (int)MathF.Round(clip.Height * scale));

    // GL blend factors and equation for drawing into a clear layer so that it ends up premultiplied.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    // A batch that held still this many frames is drawn once into its layer, and the layer is what is
    // drawn after that: one quad instead of thousands of small, overlapping triangles, which on llvmpipe
    // cost the CPU their vertex, set-up and raster work every frame. A batch that changes (a drag) is
    // drawn directly. Sampling a texture that was drawn into makes llvmpipe finish the frame's earlier
    // passes there and then, so the wall time of this step then holds that wait, which the frame paid
    // at its swap before.
    private const int SteadyBeforeLayer = 2;

    private void DrawCanvas(Canvas canvas, int framebufferWidth, int framebufferHeight, Screen screen)
    {
        if (canvas.Batch.VertexCount == 0) return;
        var gpu = GpuBatch(canvas);
        if (!gpu.Loaded)
        {
            DrawCanvasAsQuads(canvas, screen);
            return;
        }
        if (gpu.HasPictures || gpu.SteadyFrames < SteadyBeforeLayer || !DrawLayer(gpu, canvas, framebufferWidth, framebufferHeight))
            DrawBatch(gpu, canvas.Scale, framebufferWidth, framebufferHeight);
    }

    /// <summary>Draws the canvas's layer, first drawing the batch into it when it is out of date; false when there can be no layer.</summary>
    private bool DrawLayer(CanvasGpuBatch gpu, Canvas canvas, int framebufferWidth, int framebufferHeight)
    {
        if (gpu.Layer.Id == 0 || gpu.Layer.Texture.Width != framebufferWidth || gpu.Layer.Texture.Height != framebufferHeight)
        {
            if (gpu.Layer.Id != 0) Raylib.UnloadRenderTexture(gpu.Layer);
            gpu.Layer = Raylib.LoadRenderTexture(framebufferWidth, framebufferHeight);
            gpu.LayerValid = false;
            if (gpu.Layer.Id == 0) return false;
        }
        var scale = canvas.Scale;
        if (!gpu.LayerValid || gpu.LayerScale != scale)
        {
            // The part the batch covers, on whole framebuffer pixels, each texel on its pixel.
            var (x0, y0, x1, y1) = LayerRect(gpu.MinX, gpu.MinY, gpu.MaxX, gpu.MaxY, scale, framebufferWidth, framebufferHeight);
            Raylib.BeginTextureMode(gpu.Layer);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            DrawBatch(gpu, scale, framebufferWidth, framebufferHeight);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            var copied = x1 > x0 && y1 > y0 && gpu.CopyLayer(x0, y0, x1 - x0, y1 - y0);
            // What the final pass needs to find the parts of one colour (most of a panel), which it
            // lays over the scene without reading the layer. Once a redraw; it waits for the frame so far.
            if (copied) gpu.ReadLayer(x0, y0, x1 - x0, y1 - y0);
            Raylib.EndTextureMode();
            // The window's own framebuffer again, as the canvas found it.
            Rlgl.DisableBackfaceCulling();
            if (!gpu.SetLayerQuad(x0, y0, x1, y1, scale, framebufferWidth, framebufferHeight, copied)) return false;
            gpu.LayerValid = true;
            gpu.LayerScale = scale;
        }

        // The layer's colours are premultiplied: added over what is there, which keeps the rest of it.
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.EnableShader(_shader);
        Rlgl.SetUniformMatrix(_mvpLocation, Projection(scale, framebufferWidth, framebufferHeight));
        SetWhite();
        Rlgl.EnableVertexArray(gpu.LayerQuad);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(gpu.ShownTexture);
        unsafe
        {
            Rlgl.DrawVertexArrayElements(0, 6, null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        LastDrawCount++;
        LastTriangleCount += 2;
        if (gpu.ShownIsCopy) LastCopiedLayerCount++;
        return true;
    }

    /// <summary>Canvas units to the framebuffer pixels they touch, from the lower left, clamped to the framebuffer.</summary>
    internal static (int x0, int y0, int x1, int y1) LayerRect(float minX, float minY, float maxX, float maxY, float scale, int framebufferWidth, int framebufferHeight) => (
        (int)Math.Clamp(MathF.Floor(minX * scale), 0, framebufferWidth),
        (int)Math.Clamp(MathF.Floor(minY * scale), 0, framebufferHeight),
        (int)Math.Clamp(MathF.Ceiling(maxX * scale), 0, framebufferWidth),
        (int)Math.Clamp(MathF.Ceiling(maxY * scale), 0, framebufferHeight));

    private void DrawBatch(CanvasGpuBatch gpu, float scale, int framebufferWidth, int framebufferHeight)
    {
        Rlgl.EnableShader(_shader);
        Rlgl.SetUniformMatrix(_mvpLocation, Projection(scale, framebufferWidth, framebufferHeight));
        SetWhite();
        Rlgl.EnableVertexArray(gpu.VertexArray);
        var clipped = false;
        var draws = gpu.Draws;
        for (var d = 0; d < draws.Length; d++)
        {
            ref readonly var cmd = ref draws[d];
            if (cmd.HasClip)
            {
                var (x, y, w, h) = Scissor(cmd.Clip, scale);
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

    private unsafe void SetWhite()
    {
        var white = stackalloc float[4] { 1, 1, 1, 1 };
        Rlgl.SetUniform(_colorLocation, white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(_textureLocation, &slot, (int)ShaderUniformDataType.Sampler2D, 1);
    }

    private CanvasGpuBatch GpuBatch(Canvas canvas)
    {
        if (_gpu.TryGetValue(canvas, out var gpu)) return gpu;
        if (_shader == 0)
        {
            _shader = Rlgl.GetShaderIdDefault();
            _mvpLocation = Location(ShaderUniforms.RaylibDefault.Mvp);
            _colorLocation = Location(ShaderUniforms.RaylibDefault.Color);
            _textureLocation = Location(ShaderUniforms.RaylibDefault.Texture);
        }
        return _gpu[canvas] = new CanvasGpuBatch();
    }

    private unsafe int Location(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return Rlgl.GetLocationUniform(_shader, (sbyte*)b);
    }

    /// <summary>Through raylib's immediate batch, whose projection is in screen pixels; the scissor box stays in framebuffer pixels.</summary>
    private void DrawCanvasAsQuads(Canvas canvas, Screen screen)
    {
        var batch = canvas.Batch;
        var scale = canvas.Scale / screen.PixelDensity;
        var screenHeight = screen.Height;
        var vertices = batch.Vertices;
        var indices = batch.Indices;
        var clipped = false;
        foreach (var cmd in batch.Commands)
        {
            if (cmd.HasClip)
            {
                var (x, y, w, h) = Scissor(cmd.Clip, canvas.Scale);
                if (w <= 0 || h <= 0) continue;
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
                clipped = true;
            }
            else if (clipped)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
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
        if (clipped)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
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
        _finalPassCandidate = null;
        foreach (var gpu in _gpu.Values) gpu.Dispose();
        _gpu.Clear();
        foreach (var (texture, _) in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
        Font.Dispose();
    }
}

/// <summary>
/// A steady canvas's layer for the final pass: its plain copy, the rectangle it holds (framebuffer
/// pixels from the lower left), and the same pixels on the CPU (rows bottom first) when they could be read.
/// </summary>
internal readonly record struct FinalPassOverlay(uint Texture, int X, int Y, int Width, int Height, byte[]? Pixels, int PixelsVersion);
