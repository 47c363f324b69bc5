using System.Numerics;

namespace Veltrane.Engine.Interface;

/// <summary>
/// A canvas's geometry for one frame: one vertex and one index array in canvas units, and the draws
/// that cover it, one per change of texture or clip rectangle. Arrays grow and are kept.
/// </summary>
public sealed class CanvasBatch
{
    private UiVertex[] _vertices = new UiVertex[1024];
    private int[] _indices = new int[2048];
    private DrawCommand[] _commands = new DrawCommand[32];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int CommandCount { get; private set; }

    public UiVertex[] Vertices => _vertices;

    public int[] Indices => _indices;

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, CommandCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        CommandCount = 0;
    }

    /// <summary>Appends a graphic's geometry moved to <paramref name="offset"/>.</summary>
    public void Append(VertexBuffer mesh, Vector2 offset, object? texture, RectF clip, bool hasClip)
    {
        if (mesh.IndexCount == 0) return;
        if (VertexCount + mesh.VertexCount > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + mesh.VertexCount));
        if (IndexCount + mesh.IndexCount > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + mesh.IndexCount));
        var baseVertex = VertexCount;
        var shift = new Vector3(offset, 0);
        foreach (var v in mesh.Vertices)
        {
            var moved = v;
            moved.Position += shift;
            _vertices[VertexCount++] = moved;
        }
        var start = IndexCount;
        foreach (var i in mesh.Indices) _indices[IndexCount++] = baseVertex + i;

        if (CommandCount > 0)
        {
            ref var last = ref _commands[CommandCount - 1];
            if (ReferenceEquals(last.Texture, texture) && last.HasClip == hasClip && (!hasClip || last.Clip == clip))
            {
                last.IndexCount += mesh.IndexCount;
                return;
            }
        }
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[CommandCount++] = new DrawCommand { Texture = texture, Clip = clip, HasClip = hasClip, IndexStart = start, IndexCount = mesh.IndexCount };
    }
}
