/*
 * Checks what repeated frames cost: no managed allocation once the scene is steady, and mesh data
 * sent only after a change, also when a second view shares the meshes. Each test first renders
 * until the one-time work is done, then compares readings taken before and after. The renderer
 * belongs to the shared fixture, so its counters are compared with an earlier reading and not with
 * fixed numbers.
 */
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class SteadyFrameTests
{
    private readonly WindowFixture _window;

    public SteadyFrameTests(WindowFixture window) => _window = window;

    private sealed class Label : Component
    {
        /// <summary>
        /// Kept in a field, and the text is a constant, because creating either in OnGui would
        /// itself allocate in each frame.
        /// </summary>
        private readonly LabelStyle _style = new() { FontSize = 20 };

        protected override void OnGui() => Platform.Gui.Label(new RectF(0, 60, 200, 20), "16.7 ms (60 fps)", _style);
    }

    [Requires(Need.Display)]
    public void A_steady_frame_with_every_effect_and_a_label_allocates_nothing()
    {
        var scene = new TestScene(_window);
        scene.Scene.CreateObject("Label").AddComponent(new Label());
        scene.Platform.Pipeline.AddFeature(new NormalsFeature());
        scene.Bloom.Active = true;
        scene.Aberration.Active = true;
        scene.Loaded();
        // Warm-up frames, so that allocations made on first use fall before the measurement.
        for (var i = 0; i < 10; i++) _window.Host.RunFrame(scene.Loop, 1f / 60f);

        // Counts this thread only, which is the one that runs the frames; work on other threads
        // does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            // Moving and recolouring are what a live scene does every frame.
            scene.Shape.Transform.Rotate(new System.Numerics.Vector3(0.5f, 1f, 0f));
            scene.Shape.Material.SetFloat(ShaderProperty.FrensnelPower, 2f + i * 0.01f);
            _window.Host.RunFrame(scene.Loop, 1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Requires(Need.Display)]
    public void Mesh_data_is_sent_again_only_in_frames_after_it_changed()
    {
        var scene = new TestScene(_window).Loaded();
        scene.Render();
        var uploaded = _window.Renderer.MeshRefreshCount;
        scene.Render(frames: 3);
        Assert.Equal(uploaded, _window.Renderer.MeshRefreshCount);

        var mesh = scene.Shape.Mesh;
        var edgeBefore = scene.Render().LeftSilhouette();
        // Grow the shape in place: the change must reach the screen as a wider silhouette.
        for (var i = 0; i < mesh.VertexCount; i++)
            mesh.Vertices[i] *= 1.3f;
        // The vertices were changed in place, so this call is what announces the change to the
        // renderer.
        mesh.MarkChanged();
        scene.Render(frames: 1);
        Assert.Equal(uploaded + 1, _window.Renderer.MeshRefreshCount);
        scene.Render(frames: 2);
        Assert.Equal(uploaded + 1, _window.Renderer.MeshRefreshCount);
        // A wider shape has its left edge at a smaller column, here by more than 5 pixels.
        Assert.True(scene.Render().LeftSilhouette() < edgeBefore - 5);
    }

    [Requires(Need.Display)]
    public void A_further_view_draws_the_first_views_meshes_and_a_change_is_sent_once_for_both()
    {
        var scene = new TestScene(_window).Loaded();
        var mesh = scene.Shape.Mesh;
        // Scales the vertices already there, so repeated calls add up: two give 1.05 * 1.05 =
        // 1.1025 times the size.
        void Grow()
        {
            for (var i = 0; i < mesh.VertexCount; i++)
                mesh.Vertices[i] *= 1.05f;
            mesh.MarkChanged();
        }
        // A change before the further view exists: its own copy would count fewer sends than the first view's.
        scene.Render();
        Grow();
        scene.Render();
        var meshes = _window.Renderer.UploadedMeshCount;
        var second = _window.Renderer.ForAnotherView();
        try
        {
            // Drawn once before the count is read, so that anything the new view sends on its
            // first frame is not taken for a resend.
            second.Render(scene.Scene);
            var sent = _window.Renderer.MeshRefreshCount;
            Grow();
            _window.Renderer.Render(scene.Scene);
            second.Render(scene.Scene);
            // One more, not two: the first view sends the change and the second draws from the
            // same data.
            Assert.Equal(sent + 1, _window.Renderer.MeshRefreshCount);
            Assert.Equal(_window.Renderer.MeshRefreshCount, second.MeshRefreshCount);
            Assert.True(second.LastTriangleCount > 0);
        }
        finally
        {
            // Closed even when a check fails, since the renderer it came from goes on to serve
            // other tests.
            second.Dispose();
        }
        // Closing the further view leaves the first one's meshes in place.
        Assert.True(scene.Render().LeftSilhouette() < scene.Width / 2);
        // Compared with the count from before the second view existed, so it shows both that the
        // view added no meshes of its own and that closing it removed none.
        Assert.Equal(meshes, _window.Renderer.UploadedMeshCount);
    }
}
