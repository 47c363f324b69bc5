using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Tests.Interface;

/// <summary>A radial ring's mesh read back as the coverage a rasteriser would give each point.</summary>
public sealed class RingTests
{
    private const float Radius = 56f, Thickness = 8f;

    /// <summary>A quarter ring (twelve to three o'clock) of a 112-unit square at canvas scale 1.</summary>
    private static VertexBuffer Quarter(float fill = 0.25f)
    {
        using var ui = new UiFixture();
        var image = UiFixture.Box(ui.Root, "ring", 100, 100, 2 * Radius, 2 * Radius)
            .AddComponent(new Image { Color = Color.White, FillMethod = FillMethod.Radial360, RingThickness = Thickness, FillAmount = fill });
        ui.Start();
        return image.Mesh;
    }

    /// <summary>The alpha at a point from the ring's centre: interpolated over the triangle that covers it most, 0 where none does.</summary>
    private static float Alpha(VertexBuffer vb, Vector2 fromCentre)
    {
        // The box's pivot is its lower left corner.
        var p = fromCentre + new Vector2(Radius, Radius);
        var best = 0f;
        for (var t = 0; t < vb.TriangleCount; t++)
        {
            var (i, j, k) = vb.GetTriangle(t);
            var (a, b, c) = (vb.GetVertex(i), vb.GetVertex(j), vb.GetVertex(k));
            var (pa, pb, pc) = (Flat(a.Position), Flat(b.Position), Flat(c.Position));
            var area = Cross(pb - pa, pc - pa);
            if (MathF.Abs(area) < 1e-6f) continue;
            var u = Cross(pb - p, pc - p) / area;
            var v = Cross(pc - p, pa - p) / area;
            var w = 1 - u - v;
            if (u < -1e-4f || v < -1e-4f || w < -1e-4f) continue;
            best = MathF.Max(best, (u * a.Color.a + v * b.Color.a + w * c.Color.a) / 255f);
        }
        return best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 At(float clockwiseFromTwelve, float radius) =>
        new(MathF.Sin(clockwiseFromTwelve) * radius, MathF.Cos(clockwiseFromTwelve) * radius);

    [Fact]
    public void A_part_filled_rings_ends_are_round_caps_past_the_arc_and_no_further()
    {
        var ring = Quarter();
        var middle = Radius - Thickness / 2;
        // Left of twelve o'clock and below three, a little into each cap: covered, where a square end stops.
        Assert.Equal(1f, Alpha(ring, new Vector2(-Thickness / 4, middle)), 2);
        Assert.Equal(1f, Alpha(ring, new Vector2(middle, -Thickness / 4)), 2);
        // Past the cap's half disc, and at the corner a square end would have: clear.
        Assert.Equal(0f, Alpha(ring, new Vector2(-Thickness / 2 - 1, middle)), 2);
        Assert.Equal(0f, Alpha(ring, new Vector2(-Thickness / 2 + 0.5f, Radius - 0.5f)), 2);
        // Nothing on the side the arc does not reach.
        Assert.Equal(0f, Alpha(ring, At(MathF.PI, middle)), 2);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void Across_the_ring_both_edges_fade_over_one_pixel(float fill)
    {
        var ring = Quarter(fill);
        var across = MathF.PI / 8;
        Assert.Equal(1f, Alpha(ring, At(across, Radius - Thickness / 2)), 2);
        Assert.Equal(1f, Alpha(ring, At(across, Radius - 0.6f)), 1);
        Assert.InRange(Alpha(ring, At(across, Radius)), 0.4f, 0.6f);
        Assert.Equal(0f, Alpha(ring, At(across, Radius + 0.6f)), 2);
        Assert.InRange(Alpha(ring, At(across, Radius - Thickness)), 0.4f, 0.6f);
        Assert.Equal(0f, Alpha(ring, At(across, Radius - Thickness - 0.6f)), 2);
    }
}
