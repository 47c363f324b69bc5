using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Veltrane.Engine.Rendering.Mesh;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The GPU copy of an engine mesh: uploaded once into dynamic buffers; positions and normals are
/// written again only when the mesh's version has moved.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Raylib_cs.Mesh _native;

    private GpuMesh(EngineMesh source, Raylib_cs.Mesh native)
    {
        Source = source;
        _native = native;
        UploadedVersion = source.Version;
    }

    public EngineMesh Source { get; }

    public Raylib_cs.Mesh Native => _native;

    public int UploadedVersion { get; private set; }

    /// <summary>Times positions and normals were written after the first upload.</summary>
    public int Updates { get; private set; }

    /// <summary>The renderer's frame in which the mesh was last drawn.</summary>
    public long LastDrawnFrame { get; set; }

    public static GpuMesh Upload(EngineMesh mesh)
    {
        var native = new Raylib_cs.Mesh
        {
            VertexCount = mesh.VertexCount,
            TriangleCount = mesh.TriangleCount,
            Vertices = (float*)Copy(MemoryMarshal.AsBytes(mesh.Vertices.AsSpan())),
            Normals = (float*)Copy(MemoryMarshal.AsBytes(mesh.Normals.AsSpan())),
            TexCoords = (float*)Copy(MemoryMarshal.AsBytes(mesh.Uvs.AsSpan())),
            Indices = (ushort*)Copy(MemoryMarshal.AsBytes(mesh.Indices.AsSpan())),
        };
        Raylib.UploadMesh(ref native, true);
        return new GpuMesh(mesh, native);
    }

    /// <summary>Writes positions and normals when the mesh changed since the last upload.</summary>
    public void Refresh()
    {
        if (Source.Version == UploadedVersion) return;
        // Buffer slots as raylib lays them out: 0 positions, 2 normals.
        Raylib.UpdateMeshBuffer(_native, 0, MemoryMarshal.AsBytes(Source.Vertices.AsSpan()), 0);
        Raylib.UpdateMeshBuffer(_native, 2, MemoryMarshal.AsBytes(Source.Normals.AsSpan()), 0);
        UploadedVersion = Source.Version;
        Updates++;
    }

    public void Dispose()
    {
        if (_native.VaoId == 0 && _native.Vertices == null) return;
        Raylib.UnloadMesh(_native);
        _native = default;
    }

    // raylib frees these with its own allocator when the mesh is unloaded.
    private static void* Copy(ReadOnlySpan<byte> bytes)
    {
        var p = Raylib.MemAlloc((uint)Math.Max(1, bytes.Length));
        bytes.CopyTo(new Span<byte>(p, bytes.Length));
        return p;
    }
}
