/*
 * Renders the real wallpaper scene in the shared window and judges it by its pixels: the first
 * frame, a frame after start-up, and a deformed shape measured against its side margins. Each test
 * builds a platform with a seeded random source, builds the wallpaper on it, creates the loop,
 * loads the scene and then steps frames by hand with a fixed time step. Expected colours come from
 * the wallpaper's own assets, so the checks follow whatever background the scene has chosen.
 */
using Veltrane.Engine;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class WallpaperFrameTests
{
    private readonly WindowFixture _window;

    public WallpaperFrameTests(WindowFixture window) => _window = window;

    /// <summary>
    /// The seed fixes the random source, so a test meets the same choices on each run.
    /// </summary>
    private (WallpaperScene wallpaper, Veltrane.Engine.Scenes.FrameLoop loop) Open(int seed = 3)
    {
        var platform = new Platform(new Log(new CapturingLogSink()), screen: new Screen(_window.Window.Width, _window.Window.Height), random: new RandomSource(seed));
        var wallpaper = WallpaperScene.Build(platform);
        var loop = _window.Host.CreateLoop(wallpaper.Scene);
        wallpaper.Scene.Load();
        return (wallpaper, loop);
    }

    /// <summary>
    /// Advances the scene by one frame and reads that same frame back, so a capture also moves time
    /// on.
    /// </summary>
    private Frame Capture(Veltrane.Engine.Scenes.FrameLoop loop, float deltaTime = 1f / 60f)
    {
        var picture = new Texture2D(_window.Window.Width, _window.Window.Height);
        _window.Host.RunFrame(loop, deltaTime, picture);
        return new Frame(picture);
    }

    [Requires(Need.Display)]
    public void The_first_frame_already_shows_the_scene()
    {
        var (wallpaper, loop) = Open();
        // No frame runs before this one, so a scene that needed a warm-up frame would fail here.
        var first = Capture(loop);

        // The shape in the middle with the background around it, not one flat colour or black.
        var background = wallpaper.Assets.backgroundColor.Value.ToColor32();
        Assert.True(Frame.Brightness(first.Centre) > 40, $"the first frame is dark: {first.Centre}: {first.Save("first-frame")}");
        Assert.True(Frame.Difference(first.Centre, background) > 60, $"no shape in the middle: {first.Centre}: {first.Save("first-frame")}");
        foreach (var corner in first.Corners)
            Assert.True(Frame.Difference(corner, background) <= 12, $"corner {corner}, background {background}: {first.Save("first-frame")}");
    }

    // The headless theory works out every set's reach from the vertices; this one set's pixels show
    // that the reach so worked out is where the renderer draws the shape's sides.
    [Requires(Need.Display)]
    public void On_a_tall_screen_a_deformer_set_is_drawn_clear_of_the_sides_where_its_vertices_say()
    {
        var (wallpaper, loop) = Open(seed: 1);
        // Start-up (zoom and stored look) first, then the set.
        for (var i = 0; i < 25; i++) _window.Host.RunFrame(loop, 1f / 20f);
        wallpaper.AppManager.GenerateDeform();
        // The shape itself is measured, not the glow and the colour fringes around it, the particles
        // looping beside it or the overlay's button.
        wallpaper.AppManager.SetBloom(false);
        wallpaper.AppManager.SetAberationVisible(false);
        wallpaper.Assets.particles.Set(false);
        wallpaper.Overlay.Canvas.SceneObject.SetActive(false);

        var background = wallpaper.Assets.backgroundColor.Value.ToColor32();
        // The margin is a fraction of the width, cut down to whole pixels.
        var margin = (int)(_window.Window.Width * Rendering.DeformerSetMarginTests.Margin);
        // Over three seconds of turning and bending.
        for (var shot = 0; shot < 4; shot++)
        {
            // Fourteen steps and the captured one make 15 frames of 1/20 s, 0.75 s a shot and 3 s
            // over the four shots.
            for (var i = 0; i < 14; i++) _window.Host.RunFrame(loop, 1f / 20f);
            var frame = Capture(loop, 1f / 20f);
            var drawn = 0;
            // Every second row is enough, but every column is read because the sideways reach is
            // what is measured.
            for (var y = 0; y < frame.Height; y += 2)
                for (var x = 0; x < frame.Width; x++)
                {
                    if (Frame.Difference(frame[x, y], background) <= 24) continue;
                    // Distance from the centre line to the pixel's outer edge, which is why the
                    // right side adds one: in a width of 360, columns 100 and 259 both give 80.
                    drawn = Math.Max(drawn, Math.Max(frame.Width / 2 - x, x + 1 - frame.Width / 2));
                    if (x < margin || x >= frame.Width - margin)
                        Assert.Fail($"the shape reaches {x},{y} ({frame[x, y]}), inside the side margin of {margin} px: {frame.Save("margin")}");
                }
            // Reach is scaled by half the width to give pixels: 0.8 at a width of 360 is 144.
            var projected = Rendering.DeformerSetMarginTests.Reach(wallpaper, wallpaper.Platform.Screen) * frame.Width / 2;
            Assert.True(Math.Abs(drawn - projected) <= 3, $"shot {shot}: drawn {drawn} px from the centre line, the vertices say {projected:0.0}: {frame.Save("margin")}");
        }
    }

    [Requires(Need.Display)]
    public void The_wallpaper_scene_draws_its_shape_over_its_background_with_its_effects()
    {
        var log = new CapturingLogSink();
        var platform = new Platform(new Log(log), screen: new Screen(_window.Window.Width, _window.Window.Height), random: new RandomSource(3));
        var wallpaper = WallpaperScene.Build(platform);
        var loop = _window.Host.CreateLoop(wallpaper.Scene);
        wallpaper.Scene.Load();
        var picture = new Texture2D(_window.Window.Width, _window.Window.Height);
        // With the captured frame this makes 90 frames, 1.5 s of scene time.
        for (var i = 0; i < 89; i++) _window.Host.RunFrame(loop, 1f / 60f);
        _window.Host.RunFrame(loop, 1f / 60f, picture);
        var frame = new Frame(picture);

        var background = wallpaper.Assets.backgroundColor.Value.ToColor32();
        foreach (var corner in frame.Corners)
            Assert.True(Frame.Difference(corner, background) <= 6, $"corner {corner}, background {background}");
        Assert.True(Frame.Difference(frame.Centre, background) > 60, $"no shape in the middle: {frame.Centre}");
        // Compared with the stored settings instead of with true, so the check holds whether the
        // effect is on or off.
        Assert.True(_window.Renderer.LastFrameBloom == wallpaper.Assets.bloom.Value);
        Assert.True(_window.Renderer.LastFrameAberration == wallpaper.Assets.aberration.Value);
        Assert.True(_window.Renderer.LastFrameDrewNormals, "the wallpaper's depth-normals feature was not honoured");
        // The log belongs to the shared fixture, so a shader failure during an earlier window test
        // shows here too.
        Assert.DoesNotContain(_window.RendererLog.Lines, l => l.Contains("did not compile"));
    }
}
