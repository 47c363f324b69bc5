using Raylib_cs;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using EngineTexture = Veltrane.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Veltrane.Desktop.Interface;

/// <summary>
/// Draws every shown canvas of a scene over the finished frame, at the window's own resolution: each
/// canvas's one batch as triangles through raylib's render batch, one draw per texture and clip
/// rectangle (as raylib quads). Call it after the post effects, with the window's framebuffer bound and the default
/// 2D projection. Fonts and textures are loaded on first use and kept; a steady frame allocates nothing.
/// </summary>
public sealed class CanvasRenderer : IDisposable
{
    // Indices sent between checks of raylib's batch limit: whole triangles.
    private const int Chunk = 1020;

    private readonly List<Canvas> _canvases = new();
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
        foreach (var (texture, _) in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
        Font.Dispose();
    }
}
