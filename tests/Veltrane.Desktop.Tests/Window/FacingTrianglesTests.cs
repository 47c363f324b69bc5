/*
 * Renders one turned and scaled shape twice, first with all its triangles and then with FacingOnly
 * on, and demands identical frames. The triangle count must also drop, or equal pictures would
 * prove nothing.
 */
using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Tests.Window;

/// <summary>Meshes send only the triangles that may face the camera: the picture must not change.</summary>
[Collection(WindowCollection.Name)]
public class FacingTrianglesTests
{
    private readonly WindowFixture _window;

    public FacingTrianglesTests(WindowFixture window) => _window = window;

    [Requires(Need.Display)]
    [InlineData(0.6f, 0.4f, 1f, 1f)]
    // Squashed and stretched: normals and the way to the eye are compared in the mesh's own space.
    [InlineData(-1.1f, 0.9f, 1.6f, 0.5f)]
    public void Leaving_out_the_triangles_turned_away_changes_no_pixel(float yaw, float pitch, float scaleX, float scaleY)
    {
        var scene = new TestScene(_window);
        scene.Shape.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0.3f);
        scene.Shape.Transform.LocalScale = new Vector3(scaleX, scaleY, 1f);
        scene.SetFaces(new Color(0.9f, 0.6f, 0.3f));
        scene.Bloom.Active = true;
        scene.Loaded();

        // This switch belongs to the shared renderer, so the finally block turns it back on even
        // if the render throws.
        _window.Renderer.FacingOnly = false;
        Frame all;
        int allTriangles;
        try
        {
            all = scene.Render();
            // Read before the second render, which replaces the count.
            allTriangles = _window.Renderer.LastTriangleCount;
        }
        finally
        {
            _window.Renderer.FacingOnly = true;
        }
        var facing = scene.Render();

        // Fewer than 70 percent may be sent, in whole numbers: of 1000 triangles 699 pass and 700
        // do not.
        Assert.True(_window.Renderer.LastTriangleCount * 10 < allTriangles * 7,
            $"{_window.Renderer.LastTriangleCount} of {allTriangles} triangles sent");
        var difference = facing.MaxDifference(all);
        // Saved before the assertion, which would end the test without a picture to look at.
        if (difference > 0) facing.Save($"facing-{yaw}");
        Assert.True(difference == 0, $"the frames differ by up to {difference}");
    }
}
