using Veltrane.Engine;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Scene;

namespace Veltrane.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class WallpaperFrameTests
{
    private readonly WindowFixture _window;

    public WallpaperFrameTests(WindowFixture window) => _window = window;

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
