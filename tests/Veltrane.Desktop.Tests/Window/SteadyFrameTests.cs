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
        for (var i = 0; i < 10; i++) _window.Host.RunFrame(scene.Loop, 1f / 60f);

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
        mesh.MarkChanged();
        scene.Render(frames: 1);
        Assert.Equal(uploaded + 1, _window.Renderer.MeshRefreshCount);
        scene.Render(frames: 2);
        Assert.Equal(uploaded + 1, _window.Renderer.MeshRefreshCount);
        Assert.True(scene.Render().LeftSilhouette() < edgeBefore - 5);
    }
}
