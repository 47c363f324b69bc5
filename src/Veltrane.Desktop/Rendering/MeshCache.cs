using Mesh = Veltrane.Engine.Rendering.Mesh;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The GPU copy of every mesh drawn: uploaded on first draw, rewritten only when the mesh's version
/// moves, and given back once no renderer has drawn it for a while (replaced or destroyed).
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const long UnusedFrames = 300;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);

    public int Count => _meshes.Count;

    /// <summary>Times any mesh's positions and normals were written again after its first upload.</summary>
    public long RefreshCount { get; private set; }

    public GpuMesh Get(Mesh mesh, long frame)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = GpuMesh.Upload(mesh);
            _meshes[mesh] = gpu;
        }
        else if (gpu.UploadedVersion != mesh.Version)
        {
            gpu.Refresh();
            RefreshCount++;
        }
        gpu.LastDrawnFrame = frame;
        return gpu;
    }

    public void Sweep(long frame)
    {
        if (frame % UnusedFrames != 0) return;
        // Removing while enumerating is allowed for a dictionary, and needs no list that could grow mid-run.
        foreach (var (mesh, gpu) in _meshes)
        {
            if (frame - gpu.LastDrawnFrame < UnusedFrames) continue;
            gpu.Dispose();
            _meshes.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values) mesh.Dispose();
        _meshes.Clear();
    }
}
