using Veltrane.Desktop.Rendering;
using Raylib_cs;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// Draws every shown canvas of a scene over the finished frame, at the window's own resolution, in
/// sort order: each canvas's batch goes into buffers of its own where it changed (<see cref="CanvasGpuBatch"/>),
/// and is drawn (<see cref="CanvasDrawer"/>) from them, or, once it has held still, from the layer it
/// was drawn into (<see cref="CanvasLayer"/>); the first canvas's steady layer is offered to the final
/// pass instead, which lays it over the scene in the same pass. <see cref="Prepare"/> comes before the
/// final pass, <see cref="Draw"/> after it, with the window's framebuffer bound. Buffers, fonts and
/// textures are made on first use and kept; a steady frame allocates nothing.
/// </summary>
public sealed class CanvasRenderer : IDisposable
{
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<Canvas, CanvasGpuBatch> _gpu = new(ReferenceEqualityComparer.Instance);
    private readonly CanvasDrawer _drawer = new();

    public CanvasRenderer(RaylibUiFont font)
    {
        Font = font;
        TextureCopy.Load();
    }

    public RaylibUiFont Font { get; }

    /// <summary>Draw commands issued in the last frame.</summary>
    public int LastDrawCount => _drawer.DrawCount;

    /// <summary>Triangles drawn in the last frame.</summary>
    public int LastTriangleCount => _drawer.TriangleCount;

    /// <summary>Canvases drawn in the last frame from a plain copy of their layer (not from the layer itself).</summary>
    public int LastCopiedLayerCount => _drawer.CopiedLayerCount;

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
        _drawer.BeginFrame();
        LastInFinalPassCount = 0;
        _finalPassCandidate = null;
        var framebufferWidth = Math.Max(1, FrameSurface.Width);
        var framebufferHeight = Math.Max(1, FrameSurface.Height);
        FinalPassOverlay? offered = null;
        var first = true;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var batch = canvas.Batch;
            if (batch.VertexCount == 0) continue;
            var gpu = GpuBatch(canvas);
            var uploads = gpu.UploadCount;
            gpu.Take(batch);
            UploadCount += gpu.UploadCount - uploads;
            if (!first) continue;
            first = false;
            if (mayGoInFinalPass && FitsFinalPass(gpu, canvas.Scale, framebufferWidth, framebufferHeight))
            {
                var layer = gpu.Layer;
                var (x, y, width, height) = layer.Rectangle;
                offered = new FinalPassOverlay(layer.ShownTexture, x, y, width, height, layer.PixelsValid ? layer.Pixels : null, layer.PixelsVersion);
                _finalPassCandidate = canvas;
            }
        }
        _drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        return offered;
    }

    private static bool FitsFinalPass(CanvasGpuBatch gpu, float scale, int framebufferWidth, int framebufferHeight) =>
        gpu.Loaded && !gpu.HasPictures && gpu.SteadyFrames >= SteadyBeforeLayer && gpu.Layer.Current(scale, framebufferWidth, framebufferHeight);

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
        var framebufferWidth = Math.Max(1, FrameSurface.Width);
        var framebufferHeight = Math.Max(1, FrameSurface.Height);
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
            _drawer.DrawAsQuads(canvas, screen);
            return;
        }
        var scale = canvas.Scale;
        if (!gpu.HasPictures && gpu.SteadyFrames >= SteadyBeforeLayer && gpu.Layer.Refresh(gpu, scale, framebufferWidth, framebufferHeight, _drawer))
            _drawer.DrawLayer(gpu.Layer, scale, framebufferWidth, framebufferHeight);
        else
            _drawer.DrawBatch(gpu, scale, framebufferWidth, framebufferHeight);
    }

    private CanvasGpuBatch GpuBatch(Canvas canvas) =>
        _gpu.TryGetValue(canvas, out var gpu) ? gpu : _gpu[canvas] = new CanvasGpuBatch();

    public void Dispose()
    {
        _finalPassCandidate = null;
        foreach (var gpu in _gpu.Values) gpu.Dispose();
        _gpu.Clear();
        _drawer.Dispose();
        Font.Dispose();
    }
}

/// <summary>
/// A steady canvas's layer for the final pass: its plain copy, the rectangle it holds (framebuffer
/// pixels from the lower left), and the same pixels on the CPU (rows bottom first) when they could be read.
/// </summary>
internal readonly record struct FinalPassOverlay(uint Texture, int X, int Y, int Width, int Height, byte[]? Pixels, int PixelsVersion);
