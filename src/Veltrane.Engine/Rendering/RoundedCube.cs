using System.Numerics;

namespace Veltrane.Engine.Rendering;

/// <summary>
/// Builds a cube with rounded edges: six faces of <c>segments × segments</c> quads each. Vertices
/// along the faces' shared edges are duplicated (each face keeps its own texture coordinates), so
/// <see cref="MeshWeld.Map"/> gives, for every vertex, the first vertex at the same position; smooth
/// normals computed through it have no seams. Triangles are wound so that
/// <c>cross(b − a, c − a)</c> points out of the shape.
/// </summary>
public static class RoundedCube
{
    /// <summary>The default shape: 64 segments a face, about 25,000 vertices.</summary>
    public const int DefaultSegments = 64;

    private static readonly (Vector3 normal, Vector3 u, Vector3 v)[] Faces =
    {
        (new(0, 0, -1), new(1, 0, 0), new(0, 1, 0)),  // front, towards a camera looking along +z
        (new(0, 0, 1), new(-1, 0, 0), new(0, 1, 0)),  // back
        (new(-1, 0, 0), new(0, 0, -1), new(0, 1, 0)), // left
        (new(1, 0, 0), new(0, 0, 1), new(0, 1, 0)),   // right
        (new(0, 1, 0), new(1, 0, 0), new(0, 0, 1)),   // top
        (new(0, -1, 0), new(1, 0, 0), new(0, 0, -1)), // down
    };

    /// <param name="halfSize">Half the edge length.</param>
    /// <param name="radius">Radius of the rounded edges, at most <paramref name="halfSize"/>.</param>
    public static Mesh Create(int segments = DefaultSegments, float halfSize = 1f, float radius = 0.35f, bool dynamic = true)
    {
        if (segments < 1) throw new ArgumentOutOfRangeException(nameof(segments));
        radius = Math.Clamp(radius, 0f, halfSize);
        var perFace = (segments + 1) * (segments + 1);
        var count = perFace * 6;
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        var indices = new ushort[segments * segments * 6 * 6];
        var inner = halfSize - radius;
        var vi = 0;
        var ii = 0;
        foreach (var (n, u, v) in Faces)
        {
            var baseIndex = vi;
            for (var y = 0; y <= segments; y++)
            {
                for (var x = 0; x <= segments; x++)
                {
                    var s = (float)x / segments;
                    var t = (float)y / segments;
                    // An even spread over the cube face, then pushed onto the rounded surface.
                    var onCube = (n + u * (s * 2 - 1) + v * (t * 2 - 1)) * halfSize;
                    var core = Vector3.Clamp(onCube, new Vector3(-inner), new Vector3(inner));
                    var offset = onCube - core;
                    var normal = offset.LengthSquared() > 1e-12f ? Vector3.Normalize(offset) : n;
                    vertices[vi] = core + normal * radius;
                    normals[vi] = normal;
                    uvs[vi] = new Vector2(s, t);
                    vi++;
                }
            }
            var row = segments + 1;
            for (var y = 0; y < segments; y++)
            {
                for (var x = 0; x < segments; x++)
                {
                    var a = (ushort)(baseIndex + y * row + x);
                    var b = (ushort)(a + 1);
                    var c = (ushort)(a + row);
                    var d = (ushort)(c + 1);
                    // u × v = −n for this table, so (a, c, b) turns the outward way.
                    indices[ii++] = a; indices[ii++] = c; indices[ii++] = b;
                    indices[ii++] = b; indices[ii++] = c; indices[ii++] = d;
                }
            }
        }
        return new Mesh("RoundedCube", vertices, normals, uvs, indices, dynamic);
    }
}
