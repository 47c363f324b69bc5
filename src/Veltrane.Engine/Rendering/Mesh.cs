using System.Numerics;

namespace Veltrane.Engine.Rendering;

/// <summary>
/// Triangle mesh data. A dynamic mesh may have its vertex data rewritten every frame; the renderer
/// uploads again only when <see cref="Version"/> has moved since its last upload.
/// </summary>
public sealed class Mesh
{
    /// <summary>One GPU mesh holds at most this many vertices (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, ushort[] indices, bool dynamic = false)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices.", nameof(vertices));
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException("Normals and texture coordinates must match the vertices one to one.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must form whole triangles.", nameof(indices));
        // Caught here, a bad index names the mesh; later it would read past the vertex buffers on the GPU.
        foreach (var index in indices)
            if (index >= vertices.Length)
                throw new ArgumentException($"Mesh '{name}': index {index} is past its {vertices.Length} vertices.", nameof(indices));
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        IsDynamic = dynamic;
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public ushort[] Indices { get; }

    public bool IsDynamic { get; }

    public int VertexCount => Vertices.Length;

    public int TriangleCount => Indices.Length / 3;

    public int Version { get; private set; }

    /// <summary>Call after writing <see cref="Vertices"/> or <see cref="Normals"/> in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Axis-aligned bounds of the current vertices.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}
