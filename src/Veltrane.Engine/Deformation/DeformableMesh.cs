using System.Numerics;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Threading;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// Bends the mesh of its object's <see cref="MeshRenderer"/> with an ordered list of deformers. After
/// all per-frame work it starts again from the rest positions, applies every acting deformer in list
/// order, keeps the result inside <see cref="MaxRadius"/>, recomputes smooth normals (area-weighted,
/// shared across the duplicated seam vertices) and writes both into the mesh in place. With no acting
/// deformer the mesh is put back to rest once and then left alone.
/// </summary>
public sealed class DeformableMesh : Component
{
    private const int VertexChunk = 1024;
    private const int FaceChunk = 2048;
    private const int ParallelFromVertices = 4096;

    private readonly List<DeformerEntry> _entries = new();
    private Deformer[] _acting = Array.Empty<Deformer>();
    private int _actingCount;
    private bool _deformedLastTime;
    private double _time;

    private Mesh? _mesh;
    private Vector3[] _rest = Array.Empty<Vector3>();
    private Vector3[] _restNormals = Array.Empty<Vector3>();
    private Vector3[] _faceNormals = Array.Empty<Vector3>();
    private int[] _weld = Array.Empty<int>();
    private int[] _facesOfStart = Array.Empty<int>();
    private int[] _facesOf = Array.Empty<int>();
    // The farthest squared distance from the origin in each chunk of the last write.
    private float[] _chunkReach = Array.Empty<float>();
    private float _restReach;
    private int _vertexChunks;
    private int _faceChunks;
    private bool _unusable;

    private readonly PositionsWork _positions;
    private readonly FaceNormalsWork _faceNormalsWork;
    private readonly VertexNormalsWork _vertexNormals;

    public DeformableMesh()
    {
        _positions = new PositionsWork(this);
        _faceNormalsWork = new FaceNormalsWork(this);
        _vertexNormals = new VertexNormalsWork(this);
    }

    /// <summary>The deformers in the order they are applied.</summary>
    public IReadOnlyList<DeformerEntry> Entries => _entries;

    /// <summary>The mesh being bent, once bound to the renderer.</summary>
    public Mesh? Mesh => _mesh;

    /// <summary>Multiplies the frame time that the deformers' animation advances by.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of deformer animation so far.</summary>
    public double AnimationTime => _time;

    /// <summary>
    /// No point ends farther from the mesh's origin than this; beyond <see cref="LimitKnee"/> distances
    /// are compressed smoothly. Deformers marked <see cref="Deformer.PastLimit"/> act afterwards, in order.
    /// </summary>
    public float MaxRadius { get; set; } = float.PositiveInfinity;

    public float LimitKnee { get; set; } = float.PositiveInfinity;

    public DeformExecution Execution { get; set; } = DeformExecution.Auto;

    public WorkerPool Pool { get; set; } = WorkerPool.Shared;

    /// <summary>How far from the mesh's origin its farthest point lies, as last written (at rest before any deformer acts).</summary>
    public float Reach { get; private set; }

    /// <summary>Counts the changes of which deformers act (one switched on or off), so a reader can tell one set from the next.</summary>
    public int ActingVersion { get; private set; }

    /// <summary>Frames in which the mesh was written.</summary>
    public long Writes { get; private set; }

    /// <summary>Appends a deformer to the list; its entry starts off unless told otherwise.</summary>
    public DeformerEntry Add(Deformer deformer, bool enabled = false)
    {
        ArgumentNullException.ThrowIfNull(deformer);
        var entry = new DeformerEntry(deformer, enabled);
        _entries.Add(entry);
        if (_acting.Length < _entries.Count) _acting = new Deformer[_entries.Count];
        return entry;
    }

    protected internal override void OnCreate() => Bind();

    /// <summary>
    /// Reads the renderer's mesh at rest now instead of in the creation step: its welds and faces take
    /// milliseconds, which a scene built on another thread spends there rather than on the main
    /// thread. A mesh changed afterwards is read again. True when the mesh can be bent.
    /// </summary>
    public bool Prepare() => Bind();

    protected internal override void OnLateUpdate()
    {
        _time += Platform.Time.DeltaTime * TimeScale;
        Apply();
    }

    /// <summary>Brings the mesh up to date with the acting deformers at the present animation time; true when it was written.</summary>
    public bool Apply() => Apply(_time);

    /// <summary>As <see cref="Apply()"/> at a chosen animation time.</summary>
    public bool Apply(double time)
    {
        if (!Bind()) return false;
        var mesh = _mesh!;

        var count = 0;
        var changed = false;
        foreach (var entry in _entries)
        {
            if (!entry.IsActing) continue;
            changed |= count >= _actingCount || !ReferenceEquals(_acting[count], entry.Deformer);
            _acting[count++] = entry.Deformer;
        }
        if (changed || count != _actingCount) ActingVersion++;
        _actingCount = count;

        if (_actingCount == 0)
        {
            if (!_deformedLastTime) return false;
            _rest.CopyTo(mesh.Vertices, 0);
            _restNormals.CopyTo(mesh.Normals, 0);
            _deformedLastTime = false;
            Reach = _restReach;
            mesh.MarkChanged();
            Writes++;
            return true;
        }

        var context = new DeformContext(time, SceneObject.Transform.LocalToWorld);
        for (var i = 0; i < _actingCount; i++)
            _acting[i].Prepare(context);

        var parallel = Execution switch
        {
            DeformExecution.SingleThread => false,
            DeformExecution.Parallel => true,
            _ => Pool.Concurrency > 1 && _rest.Length >= ParallelFromVertices,
        };
        Run(_positions, _vertexChunks, parallel);
        var reach = 0f;
        for (var c = 0; c < _vertexChunks; c++) reach = MathF.Max(reach, _chunkReach[c]);
        Reach = MathF.Sqrt(reach);
        Run(_faceNormalsWork, _faceChunks, parallel);
        Run(_vertexNormals, _vertexChunks, parallel);

        // Deformers move with time, so while any acts the mesh changes every frame.
        _deformedLastTime = true;
        mesh.MarkChanged();
        Writes++;
        return true;
    }

    private void Run(IParallelWork work, int chunks, bool parallel)
    {
        if (parallel)
        {
            Pool.Run(work, chunks);
            return;
        }
        for (var i = 0; i < chunks; i++) work.Execute(i);
    }

    /// <summary>Takes the renderer's mesh and builds the tables the frame needs; again when the renderer's mesh is replaced.</summary>
    private bool Bind()
    {
        var renderer = SceneObject?.GetComponent<MeshRenderer>();
        if (renderer is null) return false;
        if (ReferenceEquals(renderer.Mesh, _mesh)) return !_unusable;
        _mesh = renderer.Mesh;
        _unusable = !_mesh.IsDynamic;
        _deformedLastTime = false;
        if (_unusable)
        {
            SceneObject!.Scene?.Platform.Log.Warning($"DEFORM : mesh '{_mesh.Name}' of '{SceneObject.Name}' is not dynamic; it is left as it is.");
            return false;
        }

        var n = _mesh.VertexCount;
        _rest = (Vector3[])_mesh.Vertices.Clone();
        _restNormals = (Vector3[])_mesh.Normals.Clone();
        _weld = MeshWeld.Map(_mesh);
        // Seam copies may differ in the last bit; from one rest position they deform identically, so no crack opens.
        for (var i = 0; i < n; i++) _rest[i] = _rest[_weld[i]];
        BuildFacesOf(_mesh.Indices, n);
        _faceNormals = new Vector3[_mesh.TriangleCount];
        _vertexChunks = (n + VertexChunk - 1) / VertexChunk;
        _chunkReach = new float[_vertexChunks];
        var rest = 0f;
        foreach (var p in _rest) rest = MathF.Max(rest, p.LengthSquared());
        Reach = _restReach = MathF.Sqrt(rest);
        _faceChunks = (_mesh.TriangleCount + FaceChunk - 1) / FaceChunk;
        return true;
    }

    // For each welded vertex, the triangles that touch any of its copies, packed row by row.
    private void BuildFacesOf(ushort[] indices, int vertexCount)
    {
        var counts = new int[vertexCount + 1];
        foreach (var v in indices) counts[_weld[v] + 1]++;
        for (var i = 0; i < vertexCount; i++) counts[i + 1] += counts[i];
        _facesOfStart = (int[])counts.Clone();
        _facesOf = new int[indices.Length];
        for (var i = 0; i < indices.Length; i++)
            _facesOf[counts[_weld[indices[i]]]++] = i / 3;
    }

    private sealed class PositionsWork(DeformableMesh owner) : IParallelWork
    {
        public void Execute(int chunk)
        {
            var start = chunk * VertexChunk;
            var length = Math.Min(VertexChunk, owner._rest.Length - start);
            var points = owner._mesh!.Vertices.AsSpan(start, length);
            owner._rest.AsSpan(start, length).CopyTo(points);
            for (var d = 0; d < owner._actingCount; d++)
                if (!owner._acting[d].PastLimit) owner._acting[d].Deform(points);
            Limit(points, owner.LimitKnee, owner.MaxRadius);
            for (var d = 0; d < owner._actingCount; d++)
                if (owner._acting[d].PastLimit) owner._acting[d].Deform(points);
            var reach = 0f;
            foreach (var p in points) reach = MathF.Max(reach, p.LengthSquared());
            owner._chunkReach[chunk] = reach;
        }

        private static void Limit(Span<Vector3> points, float knee, float max)
        {
            if (!float.IsFinite(max)) return;
            knee = Math.Min(knee, max);
            var knee2 = knee * knee;
            var room = max - knee;
            for (var i = 0; i < points.Length; i++)
            {
                var r2 = points[i].LengthSquared();
                if (r2 <= knee2) continue;
                var r = MathF.Sqrt(r2);
                var limited = room > 1e-6f ? knee + room * MathF.Tanh((r - knee) / room) : knee;
                points[i] *= limited / r;
            }
        }
    }

    private sealed class FaceNormalsWork(DeformableMesh owner) : IParallelWork
    {
        public void Execute(int chunk)
        {
            var vertices = owner._mesh!.Vertices;
            var indices = owner._mesh.Indices;
            var normals = owner._faceNormals;
            var start = chunk * FaceChunk;
            var end = Math.Min(normals.Length, start + FaceChunk);
            for (var f = start; f < end; f++)
            {
                var a = vertices[indices[3 * f]];
                // Not normalised: its length is twice the area, which weights the vertex sums.
                normals[f] = Vector3.Cross(vertices[indices[3 * f + 1]] - a, vertices[indices[3 * f + 2]] - a);
            }
        }
    }

    private sealed class VertexNormalsWork(DeformableMesh owner) : IParallelWork
    {
        public void Execute(int chunk)
        {
            var normals = owner._mesh!.Normals;
            var faceNormals = owner._faceNormals;
            var facesOf = owner._facesOf;
            var starts = owner._facesOfStart;
            var weld = owner._weld;
            var start = chunk * VertexChunk;
            var end = Math.Min(normals.Length, start + VertexChunk);
            for (var i = start; i < end; i++)
            {
                var w = weld[i];
                var sum = Vector3.Zero;
                for (var k = starts[w]; k < starts[w + 1]; k++)
                    sum += faceNormals[facesOf[k]];
                var length2 = sum.LengthSquared();
                normals[i] = length2 > 1e-24f ? sum / MathF.Sqrt(length2) : owner._restNormals[i];
            }
        }
    }
}
