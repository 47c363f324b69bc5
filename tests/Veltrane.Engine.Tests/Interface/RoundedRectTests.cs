using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Tests.Interface;

public sealed class RoundedRectTests
{
    [Theory]
    [InlineData(3.4f)]
    [InlineData(11.25f)]
    [InlineData(18f)]
    [InlineData(36f)]
    [InlineData(120f)]
    public void A_corner_keeps_within_a_quarter_pixel_of_its_arc_with_no_more_segments_than_one_per_two_pixels(float radiusPixels)
    {
        // One canvas unit a pixel: the corner's centre is (radius, radius) from the lower left.
        var vb = new VertexBuffer();
        UiShapes.RoundedRect(vb, 0, 0, 4 * radiusPixels, 4 * radiusPixels, radiusPixels, new Color32(255, 255, 255, 255), 1f);
        var segments = UiShapes.CornerSegments(radiusPixels);
        Assert.InRange(segments, 2, Math.Max(2, (int)MathF.Ceiling(radiusPixels / 2f)));

        // The first ring is the fill's edge, half a pixel inside the outline; its lower left corner runs from index 2(s+1).
        var inner = radiusPixels - 0.5f;
        var centre = new Vector2(radiusPixels, radiusPixels);
        var first = 2 * (segments + 1);
        var vertices = vb.Vertices;
        for (var i = first; i < first + segments; i++)
        {
            var a = new Vector2(vertices[i].Position.X, vertices[i].Position.Y);
            var b = new Vector2(vertices[i + 1].Position.X, vertices[i + 1].Position.Y);
            Assert.Equal(inner, Vector2.Distance(a, centre), 3);
            var depth = inner - Vector2.Distance((a + b) / 2, centre);
            Assert.InRange(depth, 0f, 0.25f + 1e-4f);
        }
        // Filled: a fan over the ring and the fading strip around it, three triangles a ring point less two.
        Assert.Equal(3 * 4 * (segments + 1) - 2, vb.IndexCount / 3);
    }
}
