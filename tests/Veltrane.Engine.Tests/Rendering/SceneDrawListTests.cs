/*
 * Checks how SceneDrawList gathers what a frame draws and how it runs renderer features. Collect
 * picks the camera, background and meshes from a scene; RunFeatures then hands the context to the
 * features, whose passes return through EnqueuePass into the same list. The nested feature counts
 * executions, so the tests can tell a pass that ran from one that was only added.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Rendering;

public sealed class SceneDrawListTests
{
    private sealed class Feature(PassInput input) : RendererFeature
    {
        public int Runs;

        public override void Create() { }

        public override void AddRenderPasses(IRenderContext context) => context.EnqueuePass(new Pass(this, input));

        private sealed class Pass : RenderPass
        {
            private readonly Feature _owner;

            public Pass(Feature owner, PassInput input)
            {
                _owner = owner;
                // The declared input is what the list's NormalsRequested answer is checked
                // against.
                ConfigureInput(input);
            }

            public override void Execute(IRenderContext context) => _owner.Runs++;
        }
    }

    private sealed class Context(SceneDrawList list) : IRenderContext
    {
        /// <summary>
        /// Only valid once Collect has found a camera; the null-forgiving mark merely silences the
        /// compiler.
        /// </summary>
        public Camera Camera => list.Camera!;

        public void EnqueuePass(RenderPass pass) => list.Enqueue(pass);
    }

    private readonly Scene _scene = new(new Platform());
    private readonly SceneDrawList _list = new();

    private MeshRenderer AddMesh(string name) =>
        _scene.CreateObject(name).AddComponent(new MeshRenderer(RoundedCube.Create(segments: 2), new Material(name, "flat")));

    [Fact]
    public void Only_active_enabled_parts_are_collected_the_first_background_and_the_main_camera_in_scene_order()
    {
        // Placed first, so choosing by order alone would wrongly take this camera.
        _scene.CreateObject("side").AddComponent(new Camera { IsMain = false });
        var main = _scene.CreateObject("main").AddComponent(new Camera());
        _scene.CreateObject("later main").AddComponent(new Camera());
        var hiddenBackground = _scene.CreateObject("bg0").AddComponent(new Background(new Material("bg0", "background")));
        hiddenBackground.SceneObject.SetActive(false);
        var background = _scene.CreateObject("bg1").AddComponent(new Background(new Material("bg1", "background")));
        _scene.CreateObject("bg2").AddComponent(new Background(new Material("bg2", "background")));
        var a = AddMesh("a");
        // Here the component is off while its object stays active; the hidden background above
        // covers the opposite case.
        AddMesh("off").Enabled = false;
        var b = AddMesh("b");
        _scene.Load();

        _list.Collect(_scene);

        Assert.Same(main, _list.Camera);
        Assert.Same(background, _list.Background);
        Assert.Equal(new[] { a, b }, _list.Meshes);
    }

    [Fact]
    public void Features_run_only_with_a_camera_and_normals_are_asked_for_by_any_of_their_passes()
    {
        var depth = new Feature(PassInput.Depth);
        var normals = new Feature(PassInput.Normal);
        var pipeline = new RenderPipelineSettings();
        pipeline.AddFeature(depth);
        pipeline.AddFeature(normals);
        var context = new Context(_list);

        // The scene has no camera yet, so neither feature may run although both are registered.
        _list.Collect(_scene);
        _list.RunFeatures(pipeline, context);
        Assert.Equal(0, depth.Runs);
        Assert.False(_list.NormalsRequested);

        _scene.CreateObject("camera").AddComponent(new Camera());
        _scene.Load();
        _list.Collect(_scene);
        _list.RunFeatures(pipeline, context);
        // The repeated run takes each counter to 2 while the list still holds 2 passes, not 4:
        // passes are replaced per run rather than piled up.
        _list.RunFeatures(pipeline, context);
        Assert.Equal((2, 2), (depth.Runs, normals.Runs));
        Assert.Equal(2, _list.Passes.Count);
        Assert.True(_list.NormalsRequested);
    }
}
