using Veltrane.Desktop.Rendering;
using Raylib_cs;
using Veltrane.Engine.Interface;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// A steady canvas's layer: its batch drawn once over a clear picture with the colours premultiplied,
/// then shown as one quad instead of thousands of small, overlapping triangles, which on llvmpipe cost
/// the CPU their vertex, set-up and raster work every frame. It keeps the drawn rectangle's plain copy
/// (what the quad shows) and the same pixels on the CPU for the final pass. Made again only when its
/// batch changes, its canvas's scale moves or the framebuffer's size does.
/// </summary>
internal sealed class CanvasLayer : IDisposable
{
    // GL blend factors and equation for drawing into a clear layer so that it ends up premultiplied.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private RenderTexture2D _target;
    private bool _valid;
    private float _scale;
    private uint _quadVao, _quadVbo, _quadEbo;
    private readonly UiVertex[] _quad = new UiVertex[4];
    private static readonly ushort[] QuadIndices = { 0, 1, 2, 2, 3, 0 };

    /// <summary>The batch changed: the layer is out of date.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>Whether the layer holds the batch at <paramref name="scale"/> over a framebuffer of this size, shown from its plain copy.</summary>
    public bool Current(float scale, int framebufferWidth, int framebufferHeight) =>
        _valid && _scale == scale && _shownIsCopy && _target.Id != 0
        && _target.Texture.Width == framebufferWidth && _target.Texture.Height == framebufferHeight
        && Rectangle.width > 0 && Rectangle.height > 0;

    /// <summary>
    /// Brings the layer up to date with the batch at <paramref name="scale"/>, drawing it there with
    /// <paramref name="drawer"/> when it is out of date; false when there can be no layer.
    /// </summary>
    public bool Refresh(CanvasGpuBatch gpu, float scale, int framebufferWidth, int framebufferHeight, CanvasDrawer drawer)
    {
        if (_target.Id == 0 || _target.Texture.Width != framebufferWidth || _target.Texture.Height != framebufferHeight)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(framebufferWidth, framebufferHeight);
            _valid = false;
            if (_target.Id == 0) return false;
        }
        if (_valid && _scale == scale) return true;
        // The part the batch covers, on whole framebuffer pixels, each texel on its pixel.
        var (x0, y0, x1, y1) = Rect(gpu.MinX, gpu.MinY, gpu.MaxX, gpu.MaxY, scale, framebufferWidth, framebufferHeight);
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        drawer.DrawBatch(gpu, scale, framebufferWidth, framebufferHeight);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var copied = x1 > x0 && y1 > y0 && Copy(x0, y0, x1 - x0, y1 - y0);
        // What the final pass needs to find the parts of one colour (most of a panel), which it
        // lays over the scene without reading the layer. Once a redraw; it waits for the frame so far.
        if (copied) Read(x0, y0, x1 - x0, y1 - y0);
        FrameSurface.EndTextureMode();
        // The window's own framebuffer again, as the canvas found it.
        Rlgl.DisableBackfaceCulling();
        if (!SetQuad(x0, y0, x1, y1, scale, framebufferWidth, framebufferHeight, copied)) return false;
        (_valid, _scale) = (true, scale);
        return true;
    }

    /// <summary>Canvas units to the framebuffer pixels they touch, from the lower left, clamped to the framebuffer.</summary>
    internal static (int x0, int y0, int x1, int y1) Rect(float minX, float minY, float maxX, float maxY, float scale, int framebufferWidth, int framebufferHeight) => (
        (int)Math.Clamp(MathF.Floor(minX * scale), 0, framebufferWidth),
        (int)Math.Clamp(MathF.Floor(minY * scale), 0, framebufferHeight),
        (int)Math.Clamp(MathF.Ceiling(maxX * scale), 0, framebufferWidth),
        (int)Math.Clamp(MathF.Ceiling(maxY * scale), 0, framebufferHeight));

    public uint Quad => _quadVao;

    private uint _copy;
    private int _copyWidth, _copyHeight;
    private bool _shownIsCopy;

    /// <summary>The texture the layer's quad samples: the layer's plain copy where there is one, else the layer.</summary>
    public uint ShownTexture => _shownIsCopy ? _copy : _target.Texture.Id;

    public bool ShownIsCopy => _shownIsCopy;

    /// <summary>The framebuffer pixels the layer's quad covers, from the lower left: the copy's rectangle when it is shown.</summary>
    public (int x, int y, int width, int height) Rectangle { get; private set; }

    /// <summary>The copied rectangle's pixels as the layer holds them (premultiplied, rows bottom first), or empty.</summary>
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();

    /// <summary>Moves each time <see cref="Pixels"/> is read again.</summary>
    public int PixelsVersion { get; private set; }

    public bool PixelsValid { get; private set; }

    /// <summary>Reads the layer's rectangle back (the layer bound as the framebuffer), once a redraw.</summary>
    private void Read(int x, int y, int width, int height)
    {
        var bytes = width * height * 4;
        if (Pixels.Length < bytes) Pixels = new byte[bytes];
        PixelsValid = TextureCopy.ReadFramebuffer(x, y, width, height, Pixels);
        PixelsVersion++;
    }

    /// <summary>
    /// Copies the drawn rectangle of the layer (bound as the framebuffer) into a plain texture of that
    /// size, made or remade only when the size changes; false when there can be no copy.
    /// </summary>
    private unsafe bool Copy(int x, int y, int width, int height)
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
    private unsafe bool SetQuad(int x0, int y0, int x1, int y1, float scale, int framebufferWidth, int framebufferHeight, bool copied)
    {
        var stride = sizeof(UiVertex);
        if (_quadVao == 0)
        {
            _quadVao = Rlgl.LoadVertexArray();
            if (_quadVao == 0) return false;
            Rlgl.EnableVertexArray(_quadVao);
            _quadVbo = Rlgl.LoadVertexBuffer(null, 4 * stride, true);
            CanvasGpuBatch.DescribeVertex(stride);
            fixed (ushort* ix = QuadIndices)
                _quadEbo = Rlgl.LoadVertexBufferElement(ix, QuadIndices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }
        var white = new Engine.Rendering.Color32(255, 255, 255, 255);
        _shownIsCopy = copied;
        Rectangle = (x0, y0, x1 - x0, y1 - y0);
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

    public void Dispose()
    {
        if (_quadVao != 0) Rlgl.UnloadVertexArray(_quadVao);
        if (_quadVbo != 0) Rlgl.UnloadVertexBuffer(_quadVbo);
        if (_quadEbo != 0) Rlgl.UnloadVertexBuffer(_quadEbo);
        _quadVao = _quadVbo = _quadEbo = 0;
        if (_copy != 0) Rlgl.UnloadTexture(_copy);
        _copy = 0;
        _shownIsCopy = false;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        _valid = false;
    }
}
