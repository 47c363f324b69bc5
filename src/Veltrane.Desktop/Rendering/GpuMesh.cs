using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Veltrane.Engine.Rendering.Mesh;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The GPU copy of an engine mesh: uploaded once into dynamic buffers; positions and normals are
/// written again only when the mesh's version has moved. Each frame its index buffer can be cut
/// down to the triangles that may face the eye, so the half turned away is neither shaded per
/// vertex nor set up and culled, which a software rasteriser pays for on the CPU.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{

    private Raylib_cs.Mesh _native;
    private ushort[] _kept = Array.Empty<ushort>();
    private bool _cut;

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

    /// <summary>Triangles the index buffer holds for the next draw.</summary>
    public int DrawnTriangles { get; private set; } = -1;

    /// <summary>Leaves in the index buffer only the triangles marked in <paramref name="keep"/>, one flag a triangle; answers how many.</summary>
    public int Keep(ReadOnlySpan<bool> keep)
    {
        var indices = Source.Indices;
        if (keep.Length != indices.Length / 3) return KeepAll();
        if (_kept.Length != indices.Length) _kept = new ushort[indices.Length];
        var count = 0;
        for (var t = 0; t < keep.Length; t++)
        {
            if (!keep[t]) continue;
            indices.AsSpan(t * 3, 3).CopyTo(_kept.AsSpan(count));
            count += 3;
        }
        WriteIndices(_kept.AsSpan(0, count));
        _cut = true;
        return DrawnTriangles = count / 3;
    }

    /// <summary>Every triangle in the index buffer again.</summary>
    public int KeepAll()
    {
        if (_cut)
        {
            WriteIndices(Source.Indices);
            _cut = false;
        }
        return DrawnTriangles = Source.TriangleCount;
    }

    private void WriteIndices(ReadOnlySpan<ushort> indices)
    {
        if (indices.IsEmpty) return;
        fixed (ushort* p = indices)
            Rlgl.UpdateVertexBufferElements(_native.VboId[Raylib_cs.Mesh.VboIdIndexIndices], p, indices.Length * sizeof(ushort), 0);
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
