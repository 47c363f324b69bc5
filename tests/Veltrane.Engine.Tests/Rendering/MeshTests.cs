/*
 * Checks that building a Mesh from arrays that do not fit together throws, and that a valid
 * triangle reports its counts.
 */
using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Positions and texture coordinates stay at three, so only the normals or indices can cause a
    /// refusal.
    /// </summary>
    private static Mesh Triangle(int normals, params ushort[] indices) => new(
        "triangle",
        new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
        new Vector3[normals],
        new Vector2[3],
        indices);

    /// <summary>
    /// Too few normals, an incomplete triangle, and index 3 where the last vertex is 2.
    /// </summary>
    [Theory]
    [InlineData(2, new ushort[] { 0, 1, 2 })]
    [InlineData(3, new ushort[] { 0, 1 })]
    [InlineData(3, new ushort[] { 0, 1, 3 })]
    public void Arrays_that_do_not_form_a_mesh_are_refused(int normals, ushort[] indices) =>
        Assert.Throws<ArgumentException>(() => Triangle(normals, indices));

    [Fact]
    public void A_whole_triangle_is_a_mesh()
    {
        var mesh = Triangle(3, 0, 2, 1);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(1, mesh.TriangleCount);
    }
}
