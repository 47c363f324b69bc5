using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Interface;

/// <summary>
/// The geometry a graphic builds when it rebuilds: vertices and triangles as three vertex indices.
/// The arrays grow and are kept, so rebuilding the same shape allocates nothing.
/// </summary>
public sealed class VertexBuffer
{
    private UiVertex[] _vertices = new UiVertex[16];
    private int[] _indices = new int[24];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int TriangleCount => IndexCount / 3;

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = new UiVertex(position, color, uv);
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    public UiVertex GetVertex(int i) => _vertices[i];

    /// <summary>The triangle's three vertex indices.</summary>
    public (int a, int b, int c) GetTriangle(int t) => (_indices[t * 3], _indices[t * 3 + 1], _indices[t * 3 + 2]);
}
