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

    private (WallpaperScene wallpaper, Veltrane.Engine.Scenes.FrameLoop loop) Open(int seed = 3)
    {
        var platform = new Platform(new Log(new CapturingLogSink()), screen: new Screen(_window.Window.Width, _window.Window.Height), random: new RandomSource(seed));
        var wallpaper = WallpaperScene.Build(platform);
        var loop = _window.Host.CreateLoop(wallpaper.Scene);
        wallpaper.Scene.Load();
        return (wallpaper, loop);
    }

    private Frame Capture(Veltrane.Engine.Scenes.FrameLoop loop, float deltaTime = 1f / 60f)
    {
        var picture = new Texture2D(_window.Window.Width, _window.Window.Height);
        _window.Host.RunFrame(loop, deltaTime, picture);
        return new Frame(picture);
    }

    [WindowFact]
    public void The_first_frame_already_shows_the_scene()
    {
        var (wallpaper, loop) = Open();
        var first = Capture(loop);

        // The shape in the middle with the background around it, not one flat colour or black.
        var background = wallpaper.Assets.backgroundColor.Value.ToColor32();
        Assert.True(Frame.Brightness(first.Centre) > 40, $"the first frame is dark: {first.Centre}: {first.Save("first-frame")}");
        Assert.True(Frame.Difference(first.Centre, background) > 60, $"no shape in the middle: {first.Centre}: {first.Save("first-frame")}");
        foreach (var corner in first.Corners)
            Assert.True(Frame.Difference(corner, background) <= 12, $"corner {corner}, background {background}: {first.Save("first-frame")}");
    }

    /// <summary>Group numbers 0–16, then random sets of the three pools (negative: the seed of the draw).</summary>
    public static TheoryData<int> Groups()
    {
        var data = new TheoryData<int>();
        for (var g = 0; g <= 16; g++) data.Add(g);
        foreach (var seed in new[] { -1, -2, -3, -4 }) data.Add(seed);
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Groups))]
    public void On_a_tall_screen_every_deformer_set_keeps_clear_of_the_sides(int group)
    {
        var (wallpaper, loop) = Open(seed: group < 0 ? -group : 3);
        // Start-up (zoom and stored look) first, then the set.
        for (var i = 0; i < 25; i++) _window.Host.RunFrame(loop, 1f / 20f);
        if (group >= 0) wallpaper.AppManager.SetDeformGroup(group);
        else wallpaper.AppManager.GenerateDeform();
        // The shape itself is measured, not the glow and the colour fringes around it, the particles
        // looping beside it or the overlay's button.
        wallpaper.AppManager.SetBloom(false);
        wallpaper.AppManager.SetAberationVisible(false);
        wallpaper.Assets.particles.Set(false);
        wallpaper.Overlay.Canvas.SceneObject.SetActive(false);

        var background = wallpaper.Assets.backgroundColor.Value.ToColor32();
        var margin = (int)(_window.Window.Width * 0.04f);
        // Over three seconds of turning and bending.
        for (var shot = 0; shot < 4; shot++)
        {
            for (var i = 0; i < 14; i++) _window.Host.RunFrame(loop, 1f / 20f);
            var frame = Capture(loop, 1f / 20f);
            for (var y = 0; y < frame.Height; y += 2)
                for (var x = 0; x < frame.Width; x++)
                {
                    if (x == margin) x = frame.Width - margin;
                    if (Frame.Difference(frame[x, y], background) > 24)
                        Assert.Fail($"the shape reaches {x},{y} ({frame[x, y]}), inside the side margin of {margin} px: {frame.Save($"margin-{group}")}");
                }
        }
    }

    [WindowFact]
    public void The_wallpaper_scene_draws_its_shape_over_its_background_with_its_effects()
    {
        var log = new CapturingLogSink();
        var platform = new Platform(new Log(log), screen: new Screen(_window.Window.Width, _window.Window.Height), random: new RandomSource(3));
        var wallpaper = WallpaperScene.Build(platform);
        var loop = _window.Host.CreateLoop(wallpaper.Scene);
        wallpaper.Scene.Load();
        var picture = new Texture2D(_window.Window.Width, _window.Window.Height);
        for (var i = 0; i < 89; i++) _window.Host.RunFrame(loop, 1f / 60f);
        _window.Host.RunFrame(loop, 1f / 60f, picture);
        var frame = new Frame(picture);

        var background = wallpaper.Assets.backgroundColor.Value.ToColor32();
        foreach (var corner in frame.Corners)
            Assert.True(Frame.Difference(corner, background) <= 6, $"corner {corner}, background {background}");
        Assert.True(Frame.Difference(frame.Centre, background) > 60, $"no shape in the middle: {frame.Centre}");
        Assert.True(_window.Renderer.LastFrameBloom == wallpaper.Assets.bloom.Value);
        Assert.True(_window.Renderer.LastFrameAberration == wallpaper.Assets.aberration.Value);
        Assert.True(_window.Renderer.LastFrameDrewNormals, "the wallpaper's depth-normals feature was not honoured");
        Assert.DoesNotContain(_window.RendererLog.Lines, l => l.Contains("did not compile"));
    }
}
