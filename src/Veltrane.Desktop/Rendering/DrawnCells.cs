using System.Numerics;
using System.Runtime.CompilerServices;
using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// Which cells of a grid over the window the scene may have drawn into this frame (each mesh's
/// projected vertices and each particle's quad, conservatively), and from that what the final
/// pass must do in each cell: the glow near what was drawn, the scene's texture and its
/// aberration where something was, the edge smoothing only where a mesh's silhouette passes; the
/// rest of a mesh is smooth shading and particles are soft points, which the smoothing would not
/// change. On a software rasteriser every tap of the final pass is paid at every pixel it covers.
/// </summary>
internal sealed class DrawnCells
{
    // Even, so no 2×2 pixel quad (whose derivatives the final pass reads) straddles two cells.
    private const int SmallestCell = 32;

    private CellWork[] _work = Array.Empty<CellWork>();
    private Vector2[] _screen = Array.Empty<Vector2>();
    private byte[] _sides = Array.Empty<byte>();
    private int _width;
    private int _height;
    private Margins _margins;

    /// <summary>A cell's side in window pixels: 32, more on a window so large that the grid's quads would overflow a batch.</summary>
    public int CellPixels { get; private set; } = SmallestCell;

    public int Columns { get; private set; }

    /// <summary>The window's size, in pixels, that the cells drawn.</summary>
    public int Width => _width;

    public int Height => _height;

    public int Rows { get; private set; }

    /// <summary>How far, in window pixels, beyond what the scene drew each piece of work still matters.</summary>
    public readonly record struct Margins(float Scene, float Split, float Smooth, float Glow);

    /// <summary>Starts a frame over a window of this size with nothing drawn.</summary>
    public void Begin(int width, int height, Margins margins)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _margins = margins;
        CellPixels = Math.Max(SmallestCell, (Math.Max(_width, _height) / 80 + 15) / 16 * 16);
        Columns = (_width + CellPixels - 1) / CellPixels;
        Rows = (_height + CellPixels - 1) / CellPixels;
        var count = Columns * Rows;
        if (_work.Length != count) _work = new CellWork[count];
        else Array.Clear(_work);
        _meshes = Nothing;
    }

    public void MarkAll()
    {
        Array.Fill(_work, CellWork.Glow | CellWork.Scene | CellWork.Split | CellWork.Smooth | CellWork.Points);
        _meshes = (0f, 0f, _width, _height);
    }

    // What the meshes' projected vertices span this frame, in window pixels (y down); empty when right < left.
    private (float left, float top, float right, float bottom) _meshes = Nothing;
    private static readonly (float, float, float, float) Nothing = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    /// <summary>
    /// The rectangle, in window pixels (y down), that this frame's meshes may have drawn into (a
    /// particle writes no depth and needs none of the occlusion); false when no mesh was marked.
    /// </summary>
    public bool MeshBounds(out float left, out float top, out float right, out float bottom)
    {
        (left, top, right, bottom) = _meshes;
        return right >= left && bottom >= top;
    }

    /// <summary>
    /// A mesh through <paramref name="toClip"/> (local to clip space, row vectors), its triangles
    /// facing the eye as <paramref name="facing"/> found them: its bounds get the scene's taps,
    /// split and glow, and its silhouettes the smoothing. A silhouette runs along the edges between a
    /// triangle that faces the eye and one that faces away (or along the mesh's open border), so the
    /// smoothing is marked round each triangle with a vertex on such an edge, however the mesh is bent
    /// and however coarse it is. This runs on the frame's thread for every vertex and triangle of
    /// every frame.
    /// </summary>
    public void MarkMesh(Mesh mesh, Matrix4x4 toClip, TriangleFacing facing)
    {
        var vertices = mesh.Vertices.AsSpan();
        if (vertices.IsEmpty) return;
        var topology = TopologyOf(mesh);
        if (_screen.Length < vertices.Length)
        {
            _screen = new Vector2[vertices.Length];
            _sides = new byte[vertices.Length];
        }
        // Only clip x, y and w are needed: three columns of the matrix.
        var cx = new Vector3(toClip.M11, toClip.M21, toClip.M31);
        var cy = new Vector3(toClip.M12, toClip.M22, toClip.M32);
        var cw = new Vector3(toClip.M14, toClip.M24, toClip.M34);
        var (tx, ty, tw) = (toClip.M41, toClip.M42, toClip.M44);
        var (x0, y0, x1, y1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var (sx, sy) = (0.5f * _width, -0.5f * _height);
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            var w = Vector3.Dot(v, cw) + tw;
            // A vertex at or behind the eye projects nowhere sensible: its triangles may cover anything.
            if (!(w > 1e-4f))
            {
                MarkAll();
                return;
            }
            var inverse = 1f / w;
            var x = (Vector3.Dot(v, cx) + tx) * inverse;
            var y = (Vector3.Dot(v, cy) + ty) * inverse;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
            // In window pixels, y down.
            _screen[i] = new Vector2((x + 1f) * sx, (y - 1f) * sy);
        }
        MarkNdc(x0, y0, x1, y1, CellWork.Scene | CellWork.Split);
        _meshes = (MathF.Min(_meshes.left, (x0 + 1f) * sx), MathF.Min(_meshes.top, (y1 - 1f) * sy),
            MathF.Max(_meshes.right, (x1 + 1f) * sx), MathF.Max(_meshes.bottom, (y0 - 1f) * sy));

        // Which way each welded point's triangles face: 1 towards the eye, 2 away, 3 both (a silhouette).
        var weld = topology.Weld;
        var indices = mesh.Indices;
        var sides = _sides.AsSpan(0, vertices.Length);
        topology.Border.CopyTo(sides);
        var towards = facing.Towards;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var side = towards[t / 3] ? (byte)1 : (byte)2;
            sides[weld[indices[t]]] |= side;
            sides[weld[indices[t + 1]]] |= side;
            sides[weld[indices[t + 2]]] |= side;
        }
        // The smoothing's taps reach a few pixels from the edge on either side of it.
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var (a, b, c) = (indices[t], indices[t + 1], indices[t + 2]);
            if (sides[weld[a]] != 3 && sides[weld[b]] != 3 && sides[weld[c]] != 3) continue;
            var (pa, pb, pc) = (_screen[a], _screen[b], _screen[c]);
            var lo = Vector2.Min(pa, Vector2.Min(pb, pc));
            var hi = Vector2.Max(pa, Vector2.Max(pb, pc));
            Mark(lo.X, lo.Y, hi.X, hi.Y, _margins.Smooth, CellWork.Smooth | CellWork.Scene);
        }
    }

    /// <summary>
    /// What a mesh's triangles share, found once: its points welded across seams (copies of a point
    /// move together under every deformation), and the points on an edge that is not shared by
    /// exactly two triangles, which are a silhouette from wherever they are seen.
    /// </summary>
    private sealed class Topology
    {
        public Topology(Mesh mesh)
        {
            Weld = MeshWeld.Map(mesh);
            Border = new byte[Weld.Length];
            var indices = mesh.Indices;
            var uses = new Dictionary<(int, int), int>(indices.Length);
            for (var t = 0; t + 2 < indices.Length; t += 3)
                for (var e = 0; e < 3; e++)
                {
                    var (a, b) = (Weld[indices[t + e]], Weld[indices[t + (e + 1) % 3]]);
                    var edge = a < b ? (a, b) : (b, a);
                    uses[edge] = uses.GetValueOrDefault(edge) + 1;
                }
            foreach (var (edge, count) in uses)
                if (count != 2) Border[edge.Item1] = Border[edge.Item2] = 3;
        }

        public int[] Weld { get; }

        public byte[] Border { get; }
    }

    private static readonly ConditionalWeakTable<Mesh, Topology> Topologies = new();

    // Where a mesh's copies meet, found once per mesh from any thread (the table is thread-safe).
    private static Topology TopologyOf(Mesh mesh) => Topologies.GetValue(mesh, static m => new Topology(m));

    /// <summary>Finds a mesh's seams and open border now, ahead of its first frame; they are found from the positions it has then.</summary>
    public static void Prepare(Mesh mesh)
    {
        if (mesh.Vertices.Length > 0) TopologyOf(mesh);
    }

    /// <summary>A camera-facing square of half size <paramref name="half"/> round a point in view space.</summary>
    public void MarkSquare(Vector3 viewPosition, float half, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(viewPosition, 1f), projection);
        // Its corners share the centre's depth; one reaching the eye may cover anything.
        if (!(clip.W > half + 1e-4f))
        {
            if (clip.W > -half) MarkAll();
            return;
        }
        var rx = half * MathF.Abs(projection.M11) / clip.W;
        var ry = half * MathF.Abs(projection.M22) / clip.W;
        var x = clip.X / clip.W;
        var y = clip.Y / clip.W;
        MarkNdc(x - rx, y - ry, x + rx, y + ry, CellWork.Scene | CellWork.Split | CellWork.Points);
    }

    /// <summary>A rectangle in normalised device coordinates (y up) that the scene drew into, with the work it needs.</summary>
    public void MarkNdc(float x0, float y0, float x1, float y1, CellWork work)
    {
        // In window pixels, y down.
        var left = (x0 * 0.5f + 0.5f) * _width;
        var right = (x1 * 0.5f + 0.5f) * _width;
        var top = (0.5f - y1 * 0.5f) * _height;
        var bottom = (0.5f - y0 * 0.5f) * _height;
        if (!(right >= left && bottom >= top)) return;
        Mark(left, top, right, bottom, _margins.Glow, CellWork.Glow);
        if ((work & CellWork.Scene) != 0) Mark(left, top, right, bottom, _margins.Scene, CellWork.Scene);
        if ((work & CellWork.Split) != 0) Mark(left, top, right, bottom, _margins.Split, CellWork.Split | CellWork.Scene);
        if ((work & CellWork.Points) != 0) Mark(left, top, right, bottom, _margins.Split, CellWork.Points);
        if ((work & CellWork.Smooth) != 0) Mark(left, top, right, bottom, _margins.Smooth, CellWork.Smooth | CellWork.Scene);
    }

    private void Mark(float left, float top, float right, float bottom, float margin, CellWork work)
    {
        left -= margin;
        top -= margin;
        right += margin;
        bottom += margin;
        if (right < 0f || bottom < 0f || left >= _width || top >= _height) return;
        var c0 = Cell(left, Columns);
        var c1 = Cell(right, Columns);
        var r0 = Cell(top, Rows);
        var r1 = Cell(bottom, Rows);
        for (var r = r0; r <= r1; r++)
            for (var c = c0; c <= c1; c++)
                _work[r * Columns + c] |= work;
    }

    private int Cell(float pixel, int count) => Math.Clamp((int)MathF.Floor(pixel / CellPixels), 0, count - 1);

    public CellWork this[int column, int row] => _work[row * Columns + column];
}
