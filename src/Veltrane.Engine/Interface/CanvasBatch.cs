using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Interface;

/// <summary>
/// A canvas's geometry: one vertex and one index array in canvas units, and the draws that cover it,
/// one per change of texture or clip rectangle. Plain shapes next to text of a face with a white
/// block join that text's draw, their texture coordinates written here onto the block, so the backend
/// draws the commands as they are. Refilled only when something in the canvas changed, each refill
/// with a new <see cref="Version"/>; arrays grow and are kept.
/// </summary>
public sealed class CanvasBatch
{
    private UiVertex[] _vertices = new UiVertex[1024];
    private int[] _indices = new int[2048];
    private DrawCommand[] _commands = new DrawCommand[32];
    // The first vertex of the last command: its vertices run from there to the end.
    private int _lastCommandVertex;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int CommandCount { get; private set; }

    public UiVertex[] Vertices => _vertices;

    public int[] Indices => _indices;

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, CommandCount);

    /// <summary>Moves at every refill: a backend that holds this version holds this geometry.</summary>
    public int Version { get; private set; }

    /// <summary>Whether a draw samples a picture, whose pixels may change while the batch stays as it is.</summary>
    public bool HasPictures { get; private set; }

    /// <summary>Canvas units the geometry covers, from its lower left corner; empty (min above max) without geometry.</summary>
    public float MinX { get; private set; } = float.MaxValue;

    public float MinY { get; private set; } = float.MaxValue;

    public float MaxX { get; private set; } = float.MinValue;

    public float MaxY { get; private set; } = float.MinValue;

    /// <summary>Empties the batch for a refill.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        CommandCount = 0;
        _lastCommandVertex = 0;
        HasPictures = false;
        (MinX, MinY, MaxX, MaxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        Version++;
    }

    /// <summary>Appends a graphic's geometry moved to <paramref name="offset"/>.</summary>
    public void Append(VertexBuffer mesh, Vector2 offset, object? texture, RectF clip, bool hasClip)
    {
        if (mesh.IndexCount == 0) return;
        if (VertexCount + mesh.VertexCount > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + mesh.VertexCount));
        if (IndexCount + mesh.IndexCount > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + mesh.IndexCount));
        var baseVertex = VertexCount;
        var shift = new Vector3(offset, 0);
        float x0 = MinX, y0 = MinY, x1 = MaxX, y1 = MaxY;
        foreach (var v in mesh.Vertices)
        {
            var moved = v;
            moved.Position += shift;
            _vertices[VertexCount++] = moved;
            x0 = MathF.Min(x0, moved.Position.X);
            y0 = MathF.Min(y0, moved.Position.Y);
            x1 = MathF.Max(x1, moved.Position.X);
            y1 = MathF.Max(y1, moved.Position.Y);
        }
        (MinX, MinY, MaxX, MaxY) = (x0, y0, x1, y1);
        var start = IndexCount;
        foreach (var i in mesh.Indices) _indices[IndexCount++] = baseVertex + i;
        if (texture is Texture2D) HasPictures = true;

        if (CommandCount > 0)
        {
            ref var last = ref _commands[CommandCount - 1];
            if (SameClip(last, clip, hasClip) && Joinable(last.Texture, texture))
            {
                if (last.Texture is null && texture is UiFontFace face)
                {
                    // Plain shapes so far, now joined by text: onto its face's white block.
                    Whiten(_lastCommandVertex, baseVertex, face);
                    last.Texture = texture;
                }
                else if (texture is null && last.Texture is UiFontFace group)
                {
                    Whiten(baseVertex, VertexCount, group);
                }
                last.IndexCount += mesh.IndexCount;
                return;
            }
        }
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[CommandCount++] = new DrawCommand { Texture = texture, Clip = clip, HasClip = hasClip, IndexStart = start, IndexCount = mesh.IndexCount };
        _lastCommandVertex = baseVertex;
    }

    private static bool SameClip(in DrawCommand a, RectF clip, bool hasClip) => a.HasClip == hasClip && (!hasClip || a.Clip == clip);

    // Plain shapes join a face with a white block, a face joins plain shapes or itself; pictures stay apart.
    private static bool Joinable(object? group, object? next) => (group, next) switch
    {
        (null, null) => true,
        (null, UiFontFace f) => f.WhiteUv is not null,
        (UiFontFace f, null) => f.WhiteUv is not null,
        _ => ReferenceEquals(group, next),
    };

    private void Whiten(int from, int to, UiFontFace face)
    {
        var white = face.WhiteUv!.Value;
        for (var i = from; i < to; i++) _vertices[i].Uv = white;
    }
}
