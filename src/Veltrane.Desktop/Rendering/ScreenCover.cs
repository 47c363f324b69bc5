using System.Numerics;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// Which cells of a grid over the window the scene may have drawn into this frame (each mesh's
/// projected vertices and each particle's quad, conservatively), and from that what the final
/// pass must do in each cell: the glow near what was drawn, the scene's texture and its
/// aberration where something was, the edge smoothing only where a mesh's silhouette may pass
/// (where the surface turns away from the eye); the rest of a mesh is smooth shading and particles
/// are soft points, which the smoothing would not change. On a software rasteriser every tap of
/// the final pass is paid at every pixel it covers.
/// </summary>
internal sealed class ScreenCover
{
    // Even, so no 2×2 pixel quad (whose derivatives the final pass reads) straddles two cells.
    private const int SmallestCell = 32;

    /// <summary>Vertices facing the eye by less than this cosine lie by a silhouette (the mesh's own steps turn the normal by less).</summary>
    private const float SilhouetteFacing = 0.35f;

    private CellWork[] _work = Array.Empty<CellWork>();
    private Vector2[] _sideways = Array.Empty<Vector2>();
    private int _width;
    private int _height;
    private Margins _margins;

    /// <summary>A cell's side in window pixels: 32, more on a window so large that the grid's quads would overflow a batch.</summary>
    public int CellPixels { get; private set; } = SmallestCell;

    public int Columns { get; private set; }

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
    }

    public void MarkAll() => Array.Fill(_work, CellWork.Glow | CellWork.Scene | CellWork.Split | CellWork.Smooth);

    /// <summary>
    /// A mesh in its own space (vertices and normals), seen from <paramref name="eye"/> (also in the
    /// mesh's own space) through <paramref name="toClip"/> (local to clip space, row vectors).
    /// One pass over the vertices: this runs on the frame's thread for every vertex of every frame.
    /// </summary>
    public void MarkMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, Matrix4x4 toClip, Vector3 eye)
    {
        if (vertices.IsEmpty) return;
        var hasNormals = normals.Length == vertices.Length;
        if (_sideways.Length < vertices.Length) _sideways = new Vector2[vertices.Length];
        // Only clip x, y and w are needed: three columns of the matrix.
        var cx = new Vector3(toClip.M11, toClip.M21, toClip.M31);
        var cy = new Vector3(toClip.M12, toClip.M22, toClip.M32);
        var cw = new Vector3(toClip.M14, toClip.M24, toClip.M34);
        var (tx, ty, tw) = (toClip.M41, toClip.M42, toClip.M44);
        const float sideways2 = SilhouetteFacing * SilhouetteFacing;
        var (x0, y0, x1, y1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var count = 0;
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
            if (hasNormals)
            {
                // Only the side facing the eye, and only where it faces sideways: a silhouette's pixels
                // lie on a triangle with a vertex there, and the back of the mesh is hidden wherever it
                // is not a silhouette itself. The cosine's sign is the world's for any transform; its
                // size too under rotation and uniform scale, which is what meshes here have.
                var n = normals[i];
                var toEye = eye - v;
                var facing = Vector3.Dot(n, toEye);
                if (facing < 0f || facing * facing > sideways2 * n.LengthSquared() * toEye.LengthSquared()) continue;
            }
            _sideways[count++] = new Vector2(x, y);
        }
        MarkNdc(x0, y0, x1, y1, CellWork.Scene | CellWork.Split);

        // The silhouettes need the smoothing as far as the triangles round each sideways vertex reach
        // (about the mesh's extent over its vertices' spacing; a dense mesh is assumed). Their glow,
        // split and scene taps lie inside the mesh's bounds, marked above with those margins.
        var extent = MathF.Max((x1 - x0) * _width, (y1 - y0) * _height) * 0.5f;
        var reach = MathF.Max(16f, extent * 12f / MathF.Sqrt(vertices.Length)) + _margins.Smooth;
        for (var k = 0; k < count; k++)
        {
            var p = _sideways[k];
            var px = (p.X * 0.5f + 0.5f) * _width;
            var py = (0.5f - p.Y * 0.5f) * _height;
            Mark(px, py, px, py, reach, CellWork.Smooth | CellWork.Scene);
        }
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
        MarkNdc(x - rx, y - ry, x + rx, y + ry, CellWork.Scene | CellWork.Split);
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
