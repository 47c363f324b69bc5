/*
 * Checks the map from each vertex to the first vertex at the same place, first on hand-made points
 * and then on the seams of a rounded cube.
 */
using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Tests.Rendering;

public class MeshWeldTests
{
    private static Mesh Points(params Vector3[] points) =>
        new("points", points, new Vector3[points.Length], new Vector2[points.Length], Array.Empty<ushort>());

    [Fact]
    public void Copies_within_the_tolerance_map_to_the_first_even_across_a_rounding_edge()
    {
        const float tol = 1e-5f;
        // Half a tolerance is where coordinate / tol switches between rounding to 0 and to 1, so
        // points 4e-7 to either side round apart although they are only 8e-7 from each other.
        var edge = new Vector3(0.5f * tol, 1f, -2f);
        var map = MeshWeld.Map(Points(
            edge - new Vector3(4e-7f, 0, 0),
            new Vector3(3f, 0, 0),
            edge + new Vector3(4e-7f, 0, 0),
            edge + new Vector3(0, 3 * tol, 0),
            new Vector3(3f, 0, 0)), tol);

        Assert.Equal(new[] { 0, 1, 0, 3, 1 }, map);
    }

    [Fact]
    public void The_rounded_cubes_seam_copies_are_welded_and_nothing_else()
    {
        var mesh = RoundedCube.Create(4);
        var map = MeshWeld.Map(mesh);

        for (var i = 0; i < map.Length; i++)
        {
            Assert.True(map[i] <= i);
            Assert.Equal(mesh.Vertices[i], mesh.Vertices[map[i]], new Vector3Within(1e-5f));
            // A representative must stand for itself, so one lookup is enough and no chains form.
            Assert.Equal(map[i], map[map[i]]);
        }
        // Each face is a 5 × 5 grid; its rim of 16 is shared with the neighbouring faces.
        var distinct = map.Distinct().Count();
        // 3 × 3 inner points per face, 3 inner points per edge and 8 corners: 54 + 36 + 8 = 98.
        Assert.Equal(6 * 9 + 12 * 3 + 8, distinct);
    }

    private sealed class Vector3Within(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance * 2;

        public int GetHashCode(Vector3 v) => 0;
    }
}
