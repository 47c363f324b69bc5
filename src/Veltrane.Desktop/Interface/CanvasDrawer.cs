using Raylib_cs;
using Veltrane.Desktop.Rendering;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using EngineTexture = Veltrane.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// Draws a canvas into the bound framebuffer with raylib's default shader: its batch's buffers in one
/// call per texture and clip rectangle, its layer as one quad (premultiplied), or, for a batch too
/// large for 16-bit indices, its triangles through raylib's immediate batch as quads. Pictures are
/// uploaded on first use and again when they change. Counts what it draws until <see cref="BeginFrame"/>.
/// </summary>
internal sealed class CanvasDrawer : IDisposable
{
    // Indices sent between checks of raylib's batch limit: whole triangles.
    private const int Chunk = 1020;

    private uint _shader;
    private int _mvpLocation, _colorLocation, _textureLocation;
    private readonly Dictionary<EngineTexture, (RlTexture texture, int version)> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Draw commands issued since the frame began.</summary>
    public int DrawCount { get; private set; }

    /// <summary>Triangles drawn since the frame began.</summary>
    public int TriangleCount { get; private set; }

    /// <summary>Layers drawn from their plain copy since the frame began.</summary>
    public int CopiedLayerCount { get; private set; }

    public void BeginFrame() => (DrawCount, TriangleCount, CopiedLayerCount) = (0, 0, 0);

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

    public void DrawBatch(CanvasGpuBatch gpu, float scale, int framebufferWidth, int framebufferHeight)
    {
        UseShader(scale, framebufferWidth, framebufferHeight);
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
            DrawCount++;
            TriangleCount += cmd.IndexCount / 3;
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

    /// <summary>The layer's quad, its colours premultiplied: added over what is there, which keeps the rest of it.</summary>
    public void DrawLayer(CanvasLayer layer, float scale, int framebufferWidth, int framebufferHeight)
    {
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        UseShader(scale, framebufferWidth, framebufferHeight);
        Rlgl.EnableVertexArray(layer.Quad);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(layer.ShownTexture);
        unsafe
        {
            Rlgl.DrawVertexArrayElements(0, 6, null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawCount++;
        TriangleCount += 2;
        if (layer.ShownIsCopy) CopiedLayerCount++;
    }

    private void UseShader(float scale, int framebufferWidth, int framebufferHeight)
    {
        if (_shader == 0)
        {
            _shader = Rlgl.GetShaderIdDefault();
            _mvpLocation = Location(ShaderUniforms.RaylibDefault.Mvp);
            _colorLocation = Location(ShaderUniforms.RaylibDefault.Color);
            _textureLocation = Location(ShaderUniforms.RaylibDefault.Texture);
        }
        Rlgl.EnableShader(_shader);
        Rlgl.SetUniformMatrix(_mvpLocation, Projection(scale, framebufferWidth, framebufferHeight));
        SetWhite();
    }

    private unsafe int Location(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return Rlgl.GetLocationUniform(_shader, (sbyte*)b);
    }

    /// <summary>Through raylib's immediate batch, whose projection is in screen pixels; the scissor box stays in framebuffer pixels.</summary>
    public void DrawAsQuads(Canvas canvas, Screen screen)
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
            DrawCount++;
            TriangleCount += cmd.IndexCount / 3;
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
        foreach (var (texture, _) in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
