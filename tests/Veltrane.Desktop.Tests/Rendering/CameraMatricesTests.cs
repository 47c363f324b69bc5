/*
 * Checks the view and projection matrices built from a Camera, with no window needed. CameraAt
 * makes a camera with fixed lens values, and Ndc carries a world point through both matrices to
 * normalized device coordinates, where the tests read its place on screen and its depth. The
 * expected values follow OpenGL: x right, y up, depth from -1 at the near plane to 1 at the far
 * one. One test sends a mesh's triangles down the same path to tie their winding to the renderer's
 * culling.
 */
using System.Numerics;
using Veltrane.Desktop.Rendering;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Desktop.Tests.Rendering;

public class CameraMatricesTests
{
    /// <summary>
    /// The tests lean on these lens values: 60° gives the 30° half angle of the field of view test,
    /// and 0.1 and 50 are the depths probed for the two planes.
    /// </summary>
    private static Camera CameraAt(Vector3 position, Vector3 eulerDegrees = default)
    {
        var o = new SceneObject("camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Transform.Euler(eulerDegrees);
        return o.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.1f, FarClip = 50f });
    }

    /// <summary>
    /// Points are row vectors, so the view stands left of the projection and is applied first.
    /// Dividing by W gives the perspective; a point level with the camera has a W of zero and no
    /// usable result.
    /// </summary>
    private static Vector3 Ndc(Camera camera, Vector3 world, float aspect = 0.5f)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), CameraMatrices.View(camera) * CameraMatrices.Projection(camera, aspect));
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Fact]
    public void The_default_camera_sees_the_origin_in_the_middle_with_x_right_and_y_up()
    {
        var camera = CameraAt(new Vector3(0, 0, -6.5f));
        // Z is copied from the result itself, so only X and Y are really compared, and with no
        // tolerance.
        Assert.Equal(Vector3.Zero with { Z = Ndc(camera, Vector3.Zero).Z }, Ndc(camera, Vector3.Zero));
        Assert.True(Ndc(camera, new Vector3(1, 0, 0)).X > 0.1f);
        Assert.True(Ndc(camera, new Vector3(0, 1, 0)).Y > 0.1f);
        // Nearer points get smaller depth.
        Assert.True(Ndc(camera, new Vector3(0, 0, -1)).Z < Ndc(camera, new Vector3(0, 0, 1)).Z);
    }

    [Fact]
    public void Near_and_far_planes_map_to_the_ends_of_the_depth_range()
    {
        var camera = CameraAt(Vector3.Zero);
        Assert.Equal(-1f, Ndc(camera, new Vector3(0, 0, 0.1f)).Z, 1e-4f);
        Assert.Equal(1f, Ndc(camera, new Vector3(0, 0, 50f)).Z, 1e-4f);
    }

    [Fact]
    public void A_turned_camera_looks_along_its_own_forward_axis()
    {
        // Yaw 90° turns +z towards +x.
        var camera = CameraAt(Vector3.Zero, new Vector3(0, 90, 0));
        var ahead = Ndc(camera, new Vector3(5, 0, 0));
        Assert.Equal(0f, ahead.X, 1e-4f);
        Assert.Equal(0f, ahead.Y, 1e-4f);
        Assert.InRange(ahead.Z, -1f, 1f);
    }

    [Fact]
    public void The_field_of_view_is_vertical_and_the_aspect_narrows_x()
    {
        var camera = CameraAt(Vector3.Zero);
        // At 60° a point at 30° above the axis lies on the top edge.
        var top = Ndc(camera, new Vector3(0, MathF.Tan(MathF.PI / 6) * 10, 10));
        Assert.Equal(1f, top.Y, 1e-4f);
        // At depth 10 the half height is 5.77 and the half width 5.77 × 0.5, so a point 5.77 to
        // the side lands at 2, twice as far out as the edge.
        var side = Ndc(camera, new Vector3(MathF.Tan(MathF.PI / 6) * 10, 0, 10), aspect: 0.5f);
        Assert.Equal(2f, side.X, 1e-4f);
    }

    [Fact]
    public void Faces_towards_the_camera_are_clockwise_on_screen_and_faces_away_anticlockwise()
    {
        // The renderer culls what OpenGL calls front faces (anticlockwise): this is what makes that right.
        var camera = CameraAt(new Vector3(0, 0, -6.5f));
        var mesh = RoundedCube.Create(segments: 4);
        var toward = 0;
        var away = 0;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            // Facing is decided from the corner order and the eye's position in world space,
            // without the matrices, so the screen winding below is checked against an independent
            // answer.
            var facesCamera = Vector3.Dot(normal, camera.Transform.Position - centre) > 0;
            var pa = Ndc(camera, a);
            var pb = Ndc(camera, b);
            var pc = Ndc(camera, c);
            // Twice the triangle's area on screen; with y up, a positive value means the corners
            // run anticlockwise.
            var signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            // A triangle seen edge-on or collapsed has no reliable sign, only rounding noise.
            if (MathF.Abs(signedArea) < 1e-7f) continue;
            if (facesCamera)
            {
                Assert.True(signedArea < 0, $"triangle {t / 3} faces the camera but is anticlockwise");
                toward++;
            }
            else
            {
                Assert.True(signedArea > 0, $"triangle {t / 3} faces away but is clockwise");
                away++;
            }
        }
        // Without both kinds, the loop could pass having checked nothing.
        Assert.True(toward > 0 && away > 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(400f)]
    public void Extreme_fields_of_view_give_finite_projections(float fov)
    {
        // At 0 the cotangent of the half angle would be infinite, NaN would spread into the scale
        // terms, and 400 lies beyond the 180° a perspective can open to.
        var m = CameraMatrices.Projection(fov, 0.5f, 0.1f, 50f);
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M22) && float.IsFinite(m.M33) && float.IsFinite(m.M43));
    }
}
