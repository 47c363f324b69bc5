/*
 * Checks when the renderer draws its normals pass and what those normals do to the picture.
 * NormalsFeature hands the pipeline one RecordingPass per frame, and the input that pass was built
 * with decides whether normals are called for. The tests add the feature to a TestScene's
 * pipeline, render, and read the counters and flags of the renderer in the shared WindowFixture.
 * The shading test draws the same scene without the feature and then with it, so the order of its
 * two renders matters.
 */
using System.Numerics;
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Desktop.Tests.Window;

/// <summary>A feature that queues one pass per frame with the inputs it is given, and records what it saw.</summary>
internal sealed class NormalsFeature : RendererFeature
{
    private readonly RecordingPass _pass;

    /// <summary>
    /// The same pass object is queued on each frame, so its count and camera carry over from one
    /// frame to the next.
    /// </summary>
    public NormalsFeature(PassInput input = PassInput.Normal) => _pass = new RecordingPass(input);

    public int Executions => _pass.Executions;

    public Camera? SeenCamera => _pass.SeenCamera;

    public override void Create() { }

    public override void AddRenderPasses(IRenderContext context) => context.EnqueuePass(_pass);

    private sealed class RecordingPass : RenderPass
    {
        /// <summary>
        /// The input is declared once, here, before the pass is ever queued; Execute itself never
        /// touches normals, so a normals pass can only come from this declaration.
        /// </summary>
        public RecordingPass(PassInput input) => ConfigureInput(input);

        public int Executions { get; private set; }

        public Camera? SeenCamera { get; private set; }

        public override void Execute(IRenderContext context)
        {
            Executions++;
            // Overwritten on each run: after several frames it holds the camera of the last one.
            SeenCamera = context.Camera;
        }
    }
}

[Collection(WindowCollection.Name)]
public class DepthNormalsTests
{
    private readonly WindowFixture _window;

    public DepthNormalsTests(WindowFixture window) => _window = window;

    [Requires(Need.Display)]
    public void A_pass_asking_for_normals_makes_the_renderer_draw_them_every_frame()
    {
        var scene = new TestScene(_window).Loaded();
        var feature = new NormalsFeature();
        scene.Platform.Pipeline.AddFeature(feature);
        // The renderer outlives this test and its count runs on, so only the growth from here is
        // compared: 3 frames must add exactly 3.
        var before = _window.Renderer.NormalsPassCount;
        scene.Render(frames: 3);
        Assert.Equal(before + 3, _window.Renderer.NormalsPassCount);
        Assert.True(_window.Renderer.LastFrameDrewNormals);
        Assert.Equal(3, feature.Executions);
        Assert.Same(scene.Camera, feature.SeenCamera);
    }

    /// <summary>
    /// The first case has no feature at all; the other two have a pass that asks for something
    /// else, which shows that the kind of input counts and not the mere presence of a pass.
    /// </summary>
    [Requires(Need.Display)]
    [InlineData(false, PassInput.None)]
    [InlineData(true, PassInput.Depth)]
    [InlineData(true, PassInput.Color | PassInput.Motion)]
    public void Without_a_request_for_normals_none_are_drawn(bool withFeature, PassInput input)
    {
        var scene = new TestScene(_window).Loaded();
        if (withFeature) scene.Platform.Pipeline.AddFeature(new NormalsFeature(input));
        var before = _window.Renderer.NormalsPassCount;
        scene.Render(frames: 3);
        Assert.Equal(before, _window.Renderer.NormalsPassCount);
        Assert.False(_window.Renderer.LastFrameDrewNormals);
    }

    [Requires(Need.Display)]
    public void With_normals_a_surface_just_behind_a_nearer_one_is_shaded_softer()
    {
        // A small cube in front of the large one, a little to the side: the large one's pixels next
        // to it sit in its shadow of ambient light.
        var scene = new TestScene(_window);
        scene.SetFaces(new Color(0.9f, 0.9f, 0.9f));
        var front = scene.Scene.CreateObject("Front").AddComponent(new MeshRenderer(RoundedCube.Create(segments: 12), scene.Shape.SharedMaterial));
        front.Transform.LocalPosition = new Vector3(0.45f, 0, -1.1f);
        front.Transform.LocalScale = new Vector3(0.3f);
        // The small cube gets the grey that SetFaces was given for the large one, so a difference
        // in brightness does not come from a difference in colour.
        foreach (var face in ShaderProperty.FaceColors)
            front.Material.SetColor(face, new Color(0.9f, 0.9f, 0.9f));
        scene.Loaded();
        // Taken before the feature is added, as the reference without normals.
        var plain = scene.Render();
        var feature = new NormalsFeature();
        scene.Platform.Pipeline.AddFeature(feature);
        var shaded = scene.Render();

        var darkened = 0;
        var brightened = 0;
        for (var i = 0; i < plain.Picture.Pixels.Length; i++)
        {
            // Positive where normals made the pixel darker: 200 becoming 190 gives 10 and counts
            // as darkened, 200 becoming 203 gives -3 and counts as brightened. Changes from -2 to
            // 4 count as neither.
            var d = Frame.Brightness(plain.Picture.Pixels[i]) - Frame.Brightness(shaded.Picture.Pixels[i]);
            if (d > 4) darkened++;
            if (d < -2) brightened++;
        }
        Assert.True(darkened > 50, $"{darkened} pixels darkened");
        Assert.Equal(0, brightened);
        // The open background and the middle of the big face far from the small cube stay as they were.
        Assert.True(Frame.Difference(plain[2, 2], shaded[2, 2]) <= 1);
        Assert.True(Frame.Difference(plain[scene.Width / 2 - 60, scene.Height / 2], shaded[scene.Width / 2 - 60, scene.Height / 2]) <= 2);
    }
}
