using System.Numerics;

namespace Veltrane.Engine.Rendering;

/// <summary>
/// Which vertices of a mesh stand at the same place. Meshes duplicate vertices along seams (each copy
/// with its own normal or texture coordinate); smooth normals and deformations that go through the
/// weld map treat the copies as one point, so they show no seams.
/// </summary>
public static class MeshWeld
{
    /// <summary>
    /// For each vertex, the lowest index of a vertex whose coordinates are each within
    /// <paramref name="tolerance"/> of its own; itself when there is none.
    /// </summary>
    public static int[] Map(Mesh mesh, float tolerance = 1e-5f)
    {
        if (!(tolerance > 0f)) throw new ArgumentOutOfRangeException(nameof(tolerance), "The tolerance must be above zero.");
        var vertices = mesh.Vertices;
        var map = new int[vertices.Length];
        // Cells as wide as the tolerance: two points in one cell are within it, and a match of a point
        // lies in its cell or a neighbouring one, however close to a cell's edge the point falls.
        var cells = new Dictionary<(int, int, int), int>(vertices.Length);
        var scale = 1f / tolerance;
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i];
            var cell = ((int)MathF.Floor(p.X * scale), (int)MathF.Floor(p.Y * scale), (int)MathF.Floor(p.Z * scale));
            var first = i;
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                    for (var dz = -1; dz <= 1; dz++)
                    {
                        if (cells.TryGetValue((cell.Item1 + dx, cell.Item2 + dy, cell.Item3 + dz), out var other)
                            && other < first && Within(p, vertices[other], tolerance))
                            first = other;
                    }
            map[i] = first;
            cells.TryAdd(cell, i);
        }
        return map;
    }

    private static bool Within(Vector3 a, Vector3 b, float tolerance)
    {
        var d = Vector3.Abs(a - b);
        return d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance;
    }
}
