/*
 * Compares rendered frames with bloom, aberration or render scale changed, to pin down where each
 * may alter the picture and where it may not. Most tests draw a reference from a bright shape,
 * switch one setting and draw again, then compare pixels beside the silhouette, in the middle and
 * at the border. The renderer's flags and pass counts describe its last frame, so they are read
 * before the next render. The halo is kept between frames, which is why its two tests depend on
 * the order of renders and one on real time.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class PostEffectTests
{
    private readonly WindowFixture _window;

    public PostEffectTests(WindowFixture window) => _window = window;

    /// <summary>
    /// The scene is loaded before the colours are set, and each call makes a new scene, so effects
    /// switched on in one test do not carry over through it.
    /// </summary>
    private TestScene BrightShape()
    {
        var scene = new TestScene(_window).Loaded();
        scene.SetFaces(new Color(1f, 0.9f, 0.6f));
        return scene;
    }

    [Requires(Need.Display)]
    public void Bloom_brightens_the_ring_around_the_silhouette_and_off_restores_the_frame()
    {
        var scene = BrightShape();
        var before = scene.Render();
        scene.Bloom.Active = true;
        var bloomed = scene.Render();
        // Checked here because the next render, with bloom off, replaces the flag.
        Assert.True(_window.Renderer.LastFrameBloom);
        scene.Bloom.Active = false;
        var after = scene.Render();

        var edge = before.LeftSilhouette();
        var y = scene.Height / 2;
        var gain = 0f;
        // Nine pixels outside the left edge, from edge - 12 to edge - 4. The three nearest to the
        // edge are skipped, and the sum divided by 9 is the mean gain.
        for (var x = edge - 12; x < edge - 3; x++)
            gain += Frame.Brightness(bloomed[x, y]) - Frame.Brightness(before[x, y]);
        Assert.True(gain / 9 > 4, $"the ring got {gain / 9:0.0} levels brighter");
        // Far from the shape, nothing glows.
        Assert.True(Frame.Difference(bloomed[2, 2], before[2, 2]) <= 2);
        // One level of rounding is tolerated; anything more would mean that the bloom leaves
        // something behind after it is switched off.
        Assert.True(after.MaxDifference(before) <= 1, $"off differs by {after.MaxDifference(before)}");
    }

    [Requires(Need.Display)]
    [InlineData(0.302f, 0.690f, 1f)]
    [InlineData(1f, 0.275f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.85f, 0.8f, 0.7f)]
    public void Bloom_leaves_the_inside_of_a_face_its_own_colour(float r, float g, float b)
    {
        // Light and saturated faces alike: the glow comes from the rim and the highlight only.
        var scene = new TestScene(_window).Loaded();
        scene.SetFaces(new Color(r, g, b));
        scene.Bloom.Threshold = 0.62f;
        scene.Bloom.Intensity = 0.9f;
        var plain = scene.Render();
        scene.Bloom.Active = true;
        var bloomed = scene.Render();

        var (cx, cy) = (scene.Width / 2, scene.Height / 2);
        // A grid of 5 by 5 samples, 20 pixels apart, reaching 40 pixels from the centre to each
        // side.
        for (var dy = -40; dy <= 40; dy += 20)
            for (var dx = -40; dx <= 40; dx += 20)
                Assert.True(Frame.Difference(plain[cx + dx, cy + dy], bloomed[cx + dx, cy + dy]) <= 8,
                    $"at {dx},{dy} from the centre {plain[cx + dx, cy + dy]} became {bloomed[cx + dx, cy + dy]}");
        // While the silhouette does glow.
        var edge = plain.LeftSilhouette();
        // Without this check the test would also pass if the bloom drew nothing at all.
        Assert.True(Frame.Difference(bloomed[edge - 4, cy], plain[edge - 4, cy]) > 4, $"no glow beside the silhouette: {plain[edge - 4, cy]}, {bloomed[edge - 4, cy]}");
    }

    [Requires(Need.Display)]
    public void A_new_scene_glows_with_its_own_halo_from_its_first_frame_and_a_still_one_the_same_every_frame()
    {
        // The halo is kept from frame to frame: a scene drawn before must leave none of its own.
        TestScene Offset(float x)
        {
            var scene = BrightShape();
            scene.Shape.Transform.LocalPosition = new System.Numerics.Vector3(x, 0f, 0f);
            scene.Bloom.Active = true;
            scene.Bloom.Scatter = 1f;
            return scene;
        }
        // Leaves the renderer with a settled halo around a shape on the other side, which the next
        // scene's first frame must not show.
        Offset(-1.2f).Render(frames: 6);
        var scene = Offset(1.2f);
        var first = scene.Render(frames: 1);
        // Three passes in one frame mean that the halo was worked out in full instead of being
        // carried over.
        Assert.Equal(3, _window.Renderer.LastGlowAndOcclusionPasses);
        var steady = scene.Render(frames: 6);

        var difference = steady.MaxDifference(first);
        if (difference > 1)
        {
            first.Save("halo-first");
            steady.Save("halo-steady");
        }
        // The first frame is held against the seventh: if old light faded out over several frames,
        // or the halo were built up gradually, the two would differ.
        Assert.True(difference <= 1, $"the first frame's glow differs from the steady one's by up to {difference}");
        // The halo is there to compare: far to the shape's left, where the first scene's shape stood, it is dark.
        var y = scene.Height / 2;
        var inner = steady.LeftSilhouette();
        // The pixel 6 outside the silhouette must be more than 4 levels brighter than the one in
        // column 4. Two frames without a halo would also be equal, and would pass the comparison
        // above.
        Assert.True(Frame.Brightness(steady[inner - 6, y]) > Frame.Brightness(steady[4, y]) + 4, "no halo beside the shape");
    }

    [Requires(Need.Display)]
    public void The_halo_catches_up_with_a_frame_that_comes_late_or_under_a_new_threshold()
    {
        // At the slow frame rates the halo two frames behind would be seconds behind.
        var scene = BrightShape();
        scene.Bloom.Active = true;
        // Lets the halo settle, so that the counts below come from the waits and the threshold and
        // not from the scene being new.
        scene.Render(frames: 4);
        // 15 frames a second: one frame behind is within the halo's lag, two are not.
        Thread.Sleep(60);
        scene.Render(frames: 1);
        Assert.Equal(2, _window.Renderer.LastGlowAndOcclusionPasses);
        Thread.Sleep(120);
        scene.Render(frames: 1);
        Assert.Equal(3, _window.Renderer.LastGlowAndOcclusionPasses);
        // There is no wait before this frame, so the third pass can only be due to the new
        // threshold.
        scene.Bloom.Threshold = 0.4f;
        scene.Render(frames: 1);
        Assert.Equal(3, _window.Renderer.LastGlowAndOcclusionPasses);
    }

    [Requires(Need.Display)]
    public void More_bloom_intensity_gives_a_brighter_glow()
    {
        var scene = BrightShape();
        scene.Bloom.Active = true;
        scene.Bloom.Intensity = 0.3f;
        var faint = scene.Render();
        scene.Bloom.Intensity = 1.5f;
        var strong = scene.Render();
        // The edge is found in the faint frame, where the glow disturbs the silhouette least, and
        // the same pixel is then read in both frames.
        var edge = faint.LeftSilhouette();
        var y = scene.Height / 2;
        Assert.True(Frame.Brightness(strong[edge - 6, y]) > Frame.Brightness(faint[edge - 6, y]) + 3);
    }

    [Requires(Need.Display)]
    public void Aberration_grows_from_nothing_in_the_middle_towards_the_edges()
    {
        // Small cubes in the middle and near a corner: only the one far out gets coloured fringes.
        var scene = new TestScene(_window);
        scene.Shape.Transform.LocalScale = new System.Numerics.Vector3(0.25f);
        // Shares the shape's material, and both cubes are scaled to 0.25, so that their place in
        // the window is what sets them apart.
        var far = scene.Scene.CreateObject("Far").AddComponent(new MeshRenderer(RoundedCube.Create(segments: 8), scene.Shape.SharedMaterial));
        far.Transform.LocalPosition = new System.Numerics.Vector3(-1.2f, 2.9f, 0);
        far.Transform.LocalScale = new System.Numerics.Vector3(0.25f);
        scene.SetFaces(new Color(1f, 1f, 1f));
        scene.Loaded();
        var before = scene.Render();
        scene.Aberration.Active = true;
        var split = scene.Render();

        // Counts the pixels in a rectangle that changed by more than 12 between the two frames.
        // The right and bottom bounds are not included, so 5 to 105 covers 100 columns.
        int Changed(int x0, int y0, int x1, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (Frame.Difference(split[x, y], before[x, y]) > 12) n++;
            return n;
        }
        var (cx, cy) = (scene.Width / 2, scene.Height / 2);
        // The same cube seen near the corner (about 55, 88) and in the middle.
        var middle = Changed(cx - 50, cy - 50, cx + 50, cy + 50);
        // As large as the middle region, 100 by 100, so the two counts can be compared directly.
        var corner = Changed(5, 38, 105, 138);
        Assert.True(corner > 20, $"{corner} pixels of fringe near the corner");
        // The middle may have less than a quarter of the corner's changes: with 40 in the corner,
        // 9 pass and 10 do not.
        Assert.True(middle * 4 < corner, $"{middle} pixels changed in the middle against {corner} near the corner");
    }

    [Requires(Need.Display)]
    public void Aberration_splits_the_edges_but_not_the_middle_and_off_restores_the_frame()
    {
        var scene = BrightShape();
        var before = scene.Render();
        scene.Aberration.Active = true;
        var split = scene.Render();
        Assert.True(_window.Renderer.LastFrameAberration);
        scene.Aberration.Active = false;
        var after = scene.Render();

        var edge = before.LeftSilhouette();
        var y = scene.Height / 2;
        var changedAtEdge = 0;
        // Sixteen pixels across the edge, eight to each side, as the colours may shift outwards or
        // inwards.
        for (var x = edge - 8; x < edge + 8; x++)
            if (Frame.Difference(split[x, y], before[x, y]) > 12) changedAtEdge++;
        Assert.True(changedAtEdge >= 2, $"{changedAtEdge} pixels changed at the edge");
        Assert.True(Frame.Difference(split.Centre, before.Centre) <= 2, $"centre {before.Centre} became {split.Centre}");
        Assert.True(after.MaxDifference(before) <= 1, $"off differs by {after.MaxDifference(before)}");
    }

    /// <summary>
    /// Two scales below the window's size, one of them uneven, and one above it, so the scene is
    /// both enlarged and reduced to fill the window.
    /// </summary>
    [Requires(Need.Display)]
    [InlineData(0.3f)]
    [InlineData(0.55f)]
    [InlineData(1.5f)]
    public void At_any_render_scale_the_window_is_filled_to_its_edges(float scale)
    {
        var scene = BrightShape();
        var full = scene.Render();
        scene.Platform.Pipeline.RenderScale = scale;
        var scaled = scene.Render();

        var (w, h) = _window.Renderer.SceneSize;
        // The scene's size is rounded, not cut off: a width of 500 at 0.55 gives 275. MathF.Round
        // takes exact halves to the even number, so the renderer has to round the same way for
        // this to hold.
        Assert.Equal((int)MathF.Round(scene.Width * scale), w);
        Assert.Equal((int)MathF.Round(scene.Height * scale), h);
        // Every pixel of the outermost rows and columns is still backdrop, as at full scale: no black border.
        for (var x = 0; x < scaled.Width; x++)
        {
            // The outermost pixels are where sampling past the scene's edge would show first. The
            // tolerance of 6 allows for the filtering of a scaled picture, but not for a border of
            // another colour.
            Assert.True(Frame.Difference(scaled[x, 0], full[x, 0]) <= 6, $"top row at {x}: {scaled[x, 0]}");
            Assert.True(Frame.Difference(scaled[x, scaled.Height - 1], full[x, full.Height - 1]) <= 6, $"bottom row at {x}");
        }
        for (var y = 0; y < scaled.Height; y++)
        {
            Assert.True(Frame.Difference(scaled[0, y], full[0, y]) <= 6, $"left column at {y}");
            Assert.True(Frame.Difference(scaled[scaled.Width - 1, y], full[full.Width - 1, y]) <= 6, $"right column at {y}");
        }
        // And the shape still sits in the middle.
        Assert.True(Frame.Difference(scaled.Centre, full.Centre) <= 12, $"centre {full.Centre} became {scaled.Centre}");
    }

    [Requires(Need.Display)]
    public void Every_effect_together_compiles_and_draws()
    {
        var scene = BrightShape();
        // Adds the request for normals, so that the occlusion runs along with bloom, aberration
        // and the lines set below.
        scene.Platform.Pipeline.AddFeature(new NormalsFeature());
        scene.Bloom.Active = true;
        scene.Aberration.Active = true;
        scene.Shape.Material.SetInt(ShaderProperty.LinesOn, 1);
        scene.Render(3);
        // A shader that fails to compile is looked for in the renderer's log, and the flags below
        // then show that each effect took part in the last frame.
        Assert.DoesNotContain(_window.RendererLog.Lines, l => l.Contains("did not compile"));
        Assert.True(_window.Renderer.LastFrameBloom && _window.Renderer.LastFrameAberration && _window.Renderer.LastFrameDrewNormals);
        Assert.Equal(2, _window.Renderer.BloomLevels);
    }
}
