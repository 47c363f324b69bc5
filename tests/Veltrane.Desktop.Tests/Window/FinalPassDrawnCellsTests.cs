using System.Numerics;
using Veltrane.Desktop.Rendering;
using Veltrane.Engine.Deformation;
using Veltrane.Engine.Particles;
using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Tests.Window;

/// <summary>
/// The final pass leaves out work in the cells of the window where the scene drew nothing (or no
/// silhouette), and the light pass its occlusion away from the meshes: it must not change what the window shows.
/// </summary>
[Collection(WindowCollection.Name)]
public class FinalPassDrawnCellsTests
{
    private readonly WindowFixture _window;

    public FinalPassDrawnCellsTests(WindowFixture window) => _window = window;

    [Requires(Need.Display)]
    [InlineData(1f, "turned")]
    [InlineData(0.8f, "turned")]
    [InlineData(0.5f, "turned")]
    // Bent into folds: parts of the surface turn away and hide others behind their own silhouettes.
    [InlineData(0.8f, "folded")]
    public void Leaving_out_work_where_nothing_was_drawn_changes_no_pixel(float renderScale, string shape)
    {
        var scene = new TestScene(_window);
        if (shape == "folded")
        {
            var shapeObject = scene.Shape.SceneObject;
            var deform = shapeObject.AddComponent(new DeformableMesh { TimeScale = 0f });
            deform.Add(shapeObject.AddComponent(new NoiseDeformer { Amplitude = 0.35f, Frequency = 2.2f }), enabled: true);
            deform.Add(shapeObject.AddComponent(new TwistDeformer { Angle = 150f, Phase = MathF.PI / 2f }), enabled: true);
        }
        scene.Shape.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0.2f);
        // Off the middle, so the aberration and the glow reach far out on one side only.
        scene.Shape.Transform.LocalPosition = new Vector3(0.9f, -0.8f, 0f);
        scene.Shape.Transform.LocalScale = new Vector3(0.7f);
        var particles = scene.Scene.CreateObject("Particles");
        particles.Transform.Position = new Vector3(-1.3f, 2.4f, 0.5f);
        var emitter = particles.AddComponent(new ParticleEmitter
        {
            MaxParticles = 100, EmissionRate = 0f, StartLifetime = 100f, StartSpeed = 0f, StartSize = 0.15f,
            StartColor = new Color(1f, 0.9f, 0.7f, 1f), ShapeRadius = 0.4f,
        });
        scene.SetFaces(new Color(0.9f, 0.5f, 0.2f));
        scene.Bloom.Active = true;
        scene.Aberration.Active = true;
        // The occlusion, which the light pass works out only round the meshes.
        scene.Platform.Pipeline.AddFeature(new NormalsFeature());
        scene.Platform.Pipeline.RenderScale = renderScale;
        scene.Loaded();
        emitter.Emit(30);
        scene.Render(frames: 30);

        // Without the edge smoothing, whatever is left out must change nothing at all: the glow's
        // reach, the aberration's shift and the scene's taps all stay inside the cells kept.
        try
        {
            _window.Renderer.Antialiasing = false;
            var (everywhere, byDrawnCells) = BothWays(scene);
            var difference = byDrawnCells.MaxDifference(everywhere);
            if (difference > 1) Save(byDrawnCells, everywhere, "plain", renderScale, shape);
            Assert.True(difference <= 1, $"without smoothing the frames differ by up to {difference}");

            // The smoothing is left out on the particles and the faces: soft points and smooth shading,
            // which it barely touches (only a particle's steep core, a few levels).
            _window.Renderer.Antialiasing = true;
            (everywhere, byDrawnCells) = BothWays(scene);
            var changed = 0;
            for (var i = 0; i < byDrawnCells.Picture.Pixels.Length; i++)
                if (Frame.Difference(byDrawnCells.Picture.Pixels[i], everywhere.Picture.Pixels[i]) > 2) changed++;
            difference = byDrawnCells.MaxDifference(everywhere);
            if (difference > 12 || changed * 500 > byDrawnCells.Picture.Pixels.Length) Save(byDrawnCells, everywhere, "smoothed", renderScale, shape);
            Assert.True(difference <= 12, $"with smoothing the frames differ by up to {difference}");
            Assert.True(changed * 500 <= byDrawnCells.Picture.Pixels.Length, $"{changed} pixels differ by more than 2");
        }
        finally
        {
            _window.Renderer.Antialiasing = true;
        }

        // The drawn cells did leave work out, or this shows nothing.
        var drawn = _window.Renderer.DrawnCells;
        var (empty, unsmoothed) = (0, 0);
        for (var j = 0; j < drawn.Rows; j++)
            for (var i = 0; i < drawn.Columns; i++)
            {
                if ((drawn[i, j] & CellWork.Scene) == 0) empty++;
                if ((drawn[i, j] & (CellWork.Scene | CellWork.Smooth)) == CellWork.Scene) unsmoothed++;
            }
        Assert.True(empty > 0 && unsmoothed > 0, $"{empty} cells without the scene, {unsmoothed} drawn but not smoothed");
    }

    private (Frame everywhere, Frame byDrawnCells) BothWays(TestScene scene)
    {
        _window.Renderer.FinalPassByDrawnCells = false;
        try
        {
            var everywhere = scene.Render();
            _window.Renderer.FinalPassByDrawnCells = true;
            return (everywhere, scene.Render());
        }
        finally
        {
            _window.Renderer.FinalPassByDrawnCells = true;
        }
    }

    private static void Save(Frame byDrawnCells, Frame everywhere, string name, float renderScale, string shape)
    {
        byDrawnCells.Save($"drawn-cells-{name}-{renderScale}-{shape}");
        everywhere.Save($"everywhere-{name}-{renderScale}-{shape}");
    }
}
