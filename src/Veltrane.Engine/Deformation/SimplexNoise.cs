using System.Numerics;
using System.Runtime.CompilerServices;

namespace Veltrane.Engine.Deformation;

/// <summary>
/// Smooth 3D gradient noise on a simplex (tetrahedral) lattice: four corners a sample instead of the
/// eight of a cubic lattice. Corner gradients come from an integer hash, so there is no table to build
/// and no period. Pure and thread-safe.
/// </summary>
public static class SimplexNoise
{
    private const float Skew = 1f / 3f;
    private const float Unskew = 1f / 6f;

    // The twelve directions to the edges' midpoints of a cube: no preferred axis, cheap dot products.
    private static readonly Vector3[] Gradients =
    {
        new(1, 1, 0), new(-1, 1, 0), new(1, -1, 0), new(-1, -1, 0),
        new(1, 0, 1), new(-1, 0, 1), new(1, 0, -1), new(-1, 0, -1),
        new(0, 1, 1), new(0, -1, 1), new(0, 1, -1), new(0, -1, -1),
    };

    /// <summary>Noise at <paramref name="p"/>, within [−1, 1], 0 at every lattice point.</summary>
    public static float Sample(Vector3 p)
    {
        // Skew into the lattice of cubes, each split into six tetrahedra.
        var s = (p.X + p.Y + p.Z) * Skew;
        var i = (int)MathF.Floor(p.X + s);
        var j = (int)MathF.Floor(p.Y + s);
        var k = (int)MathF.Floor(p.Z + s);
        var t = (i + j + k) * Unskew;
        var d0 = new Vector3(p.X - (i - t), p.Y - (j - t), p.Z - (k - t));

        // Which tetrahedron: walk the axes from the largest offset to the smallest.
        int i1, j1, k1, i2, j2, k2;
        if (d0.X >= d0.Y)
        {
            if (d0.Y >= d0.Z) { i1 = 1; j1 = 0; k1 = 0; i2 = 1; j2 = 1; k2 = 0; }
            else if (d0.X >= d0.Z) { i1 = 1; j1 = 0; k1 = 0; i2 = 1; j2 = 0; k2 = 1; }
            else { i1 = 0; j1 = 0; k1 = 1; i2 = 1; j2 = 0; k2 = 1; }
        }
        else
        {
            if (d0.Y < d0.Z) { i1 = 0; j1 = 0; k1 = 1; i2 = 0; j2 = 1; k2 = 1; }
            else if (d0.X < d0.Z) { i1 = 0; j1 = 1; k1 = 0; i2 = 0; j2 = 1; k2 = 1; }
            else { i1 = 0; j1 = 1; k1 = 0; i2 = 1; j2 = 1; k2 = 0; }
        }

        var d1 = d0 - new Vector3(i1, j1, k1) + new Vector3(Unskew);
        var d2 = d0 - new Vector3(i2, j2, k2) + new Vector3(2 * Unskew);
        var d3 = d0 - Vector3.One + new Vector3(3 * Unskew);

        var n = Corner(d0, i, j, k)
              + Corner(d1, i + i1, j + j1, k + k1)
              + Corner(d2, i + i2, j + j2, k + k2)
              + Corner(d3, i + 1, j + 1, k + 1);
        // 32 brings the sum of the four falloffs to about ±1.
        return Math.Clamp(n * 32f, -1f, 1f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Corner(Vector3 d, int i, int j, int k)
    {
        var falloff = 0.6f - d.LengthSquared();
        if (falloff <= 0f) return 0f;
        falloff *= falloff;
        return falloff * falloff * Vector3.Dot(Gradients[Hash(i, j, k) % 12], d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(int i, int j, int k)
    {
        var h = (uint)i * 0x8DA6B343u ^ (uint)j * 0xD8163841u ^ (uint)k * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }
}
