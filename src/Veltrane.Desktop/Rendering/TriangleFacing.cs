using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// Which way each triangle of a mesh faces an eye in the mesh's own space, found once a frame for
/// both that need it: the culling sends the triangles that face the eye (or are seen edge on), and
/// the drawn cells find the silhouettes where triangles that face it meet triangles that do not.
/// The sign of the dot of a triangle's normal with the way to the eye is the world's for any transform.
/// </summary>
internal sealed class TriangleFacing
{
    /// <summary>A triangle turned away by a cosine whose square is at most this (0.001) is seen edge on.</summary>
    private const float EdgeOn = 1e-6f;

    private bool[] _towards = Array.Empty<bool>();
    private bool[] _kept = Array.Empty<bool>();
    private int _count;

    /// <summary>For each triangle: whether it faces the eye.</summary>
    public ReadOnlySpan<bool> Towards => _towards.AsSpan(0, _count);

    /// <summary>For each triangle: whether the culling keeps it (it faces the eye, or is seen edge on and may still cover a pixel).</summary>
    public ReadOnlySpan<bool> Kept => _kept.AsSpan(0, _count);

    public void Find(Mesh mesh, Vector3 eye)
    {
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        _count = indices.Length / 3;
        if (_towards.Length < _count)
        {
            _towards = new bool[_count];
            _kept = new bool[_count];
        }
        for (var t = 0; t < _count; t++)
        {
            var (a, b, c) = (indices[3 * t], indices[3 * t + 1], indices[3 * t + 2]);
            var va = vertices[a];
            var normal = Vector3.Cross(vertices[b] - va, vertices[c] - va);
            var toEye = eye - va;
            var facing = Vector3.Dot(normal, toEye);
            _towards[t] = facing > 0f;
            // Within rounding of the culling's own sum.
            _kept[t] = facing >= 0f || facing * facing <= EdgeOn * normal.LengthSquared() * toEye.LengthSquared();
        }
    }
}
