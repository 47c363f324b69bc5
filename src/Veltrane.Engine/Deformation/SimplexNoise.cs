using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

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

    /// <summary>
    /// The same noise at eight points at once, lane for lane the very value <see cref="Sample"/>
    /// gives: every operation is the scalar one, in the same order, with nothing fused.
    /// </summary>
    public static Vector256<float> Sample(Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        var s = (x + y + z) * Vector256.Create(Skew);
        var fi = Vector256.Floor(x + s);
        var fj = Vector256.Floor(y + s);
        var fk = Vector256.Floor(z + s);
        var i = Vector256.ConvertToInt32(fi);
        var j = Vector256.ConvertToInt32(fj);
        var k = Vector256.ConvertToInt32(fk);
        var t = Vector256.ConvertToSingle(i + j + k) * Vector256.Create(Unskew);
        var x0 = x - (Vector256.ConvertToSingle(i) - t);
        var y0 = y - (Vector256.ConvertToSingle(j) - t);
        var z0 = z - (Vector256.ConvertToSingle(k) - t);

        // The tetrahedron's corners as the scalar walk picks them, from three comparisons (all ones or zero).
        var xy = Vector256.GreaterThanOrEqual(x0, y0).AsInt32();
        var xz = Vector256.GreaterThanOrEqual(x0, z0).AsInt32();
        var yz = Vector256.GreaterThanOrEqual(y0, z0).AsInt32();
        var i1 = xy & xz;
        var j1 = ~xy & yz;
        var k1 = ~xz & ~yz;
        var i2 = xy | xz;
        var j2 = ~xy | yz;
        var k2 = ~xz | ~yz;

        var one = Vector256.Create(1f);
        var n = Corner(x0, y0, z0, i, j, k);
        n += Corner(x0 - (one & i1.AsSingle()) + Vector256.Create(Unskew), y0 - (one & j1.AsSingle()) + Vector256.Create(Unskew),
            z0 - (one & k1.AsSingle()) + Vector256.Create(Unskew), i - i1, j - j1, k - k1);
        n += Corner(x0 - (one & i2.AsSingle()) + Vector256.Create(2 * Unskew), y0 - (one & j2.AsSingle()) + Vector256.Create(2 * Unskew),
            z0 - (one & k2.AsSingle()) + Vector256.Create(2 * Unskew), i - i2, j - j2, k - k2);
        var ones = Vector256.Create(1);
        n += Corner(x0 - one + Vector256.Create(3 * Unskew), y0 - one + Vector256.Create(3 * Unskew), z0 - one + Vector256.Create(3 * Unskew),
            i + ones, j + ones, k + ones);
        return Vector256.Min(Vector256.Max(n * Vector256.Create(32f), Vector256.Create(-1f)), Vector256.Create(1f));
    }

    // A mask of all ones subtracted adds one: i - mask is i + 1 where the mask is set.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Corner(Vector256<float> dx, Vector256<float> dy, Vector256<float> dz, Vector256<int> i, Vector256<int> j, Vector256<int> k)
    {
        var falloff = Vector256.Create(0.6f) - (dx * dx + dy * dy + dz * dz);
        var positive = Vector256.GreaterThan(falloff, Vector256<float>.Zero);
        falloff *= falloff;
        var g = Gradient(Hash(i, j, k));
        // The scalar dot product's order: x, then y, then z, each gradient component times the offset.
        var dot = g.x * dx + g.y * dy + g.z * dz;
        return (falloff * falloff * dot) & positive;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Hash(Vector256<int> i, Vector256<int> j, Vector256<int> k)
    {
        var h = (i.AsUInt32() * Vector256.Create(0x8DA6B343u)) ^ (j.AsUInt32() * Vector256.Create(0xD8163841u)) ^ (k.AsUInt32() * Vector256.Create(0xCB1AB31Fu));
        h ^= Vector256.ShiftRightLogical(h, 15);
        h *= Vector256.Create(0x2C1B3C6Du);
        h ^= Vector256.ShiftRightLogical(h, 12);
        h *= Vector256.Create(0x297A2D39u);
        h ^= Vector256.ShiftRightLogical(h, 15);
        return h;
    }

    /// <summary>The table's direction for each lane's hash modulo 12, worked out without a table.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector256<float> x, Vector256<float> y, Vector256<float> z) Gradient(Vector256<uint> h)
    {
        // h mod 12 = 4 · ((h >> 2) mod 3) + (h & 3); a number's base-4 digits sum to it modulo 3.
        var q = Vector256.ShiftRightLogical(h, 2);
        q = Vector256.ShiftRightLogical(q, 16) + (q & Vector256.Create(0xFFFFu));
        q = Vector256.ShiftRightLogical(q, 8) + (q & Vector256.Create(0xFFu));
        q = Vector256.ShiftRightLogical(q, 4) + (q & Vector256.Create(0xFu));
        q = Vector256.ShiftRightLogical(q, 2) + (q & Vector256.Create(3u));
        q = Vector256.ShiftRightLogical(q, 2) + (q & Vector256.Create(3u));
        q = Vector256.ShiftRightLogical(q, 2) + (q & Vector256.Create(3u));
        // Now 1 .. 3 for a multiple of three other than 0, so 3 is 0 too.
        q &= ~Vector256.Equals(q, Vector256.Create(3u));
        var low = h & Vector256.Create(3u);
        var signA = Vector256.Equals(low & Vector256.Create(1u), Vector256.Create(1u)).AsSingle();
        var signB = Vector256.Equals(low & Vector256.Create(2u), Vector256.Create(2u)).AsSingle();
        var plus = Vector256.Create(1f);
        var minus = Vector256.Create(-1f);
        // Within each group of four the first named axis flips with bit 0, the second with bit 1.
        var a = Vector256.ConditionalSelect(signA, minus, plus);
        var b = Vector256.ConditionalSelect(signB, minus, plus);
        var zero = Vector256<float>.Zero;
        var g0 = Vector256.Equals(q, Vector256<uint>.Zero).AsSingle(); // (±1, ±1, 0)
        var g1 = Vector256.Equals(q, Vector256.Create(1u)).AsSingle(); // (±1, 0, ±1)
        var g2 = Vector256.Equals(q, Vector256.Create(2u)).AsSingle(); // (0, ±1, ±1)
        var gx = Vector256.ConditionalSelect(g2, zero, a);
        var gy = Vector256.ConditionalSelect(g0, b, Vector256.ConditionalSelect(g2, a, zero));
        var gz = Vector256.ConditionalSelect(g0, zero, b);
        return (gx, gy, gz);
    }
}
