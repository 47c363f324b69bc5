/*
 * Resizes the shared window and checks that the window, the engine's screen and the renderer's
 * scene target all follow, then that the shape is still drawn. Frames are run until the new size
 * arrives, and the fixture's size is put back at the end.
 */
namespace Veltrane.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowSizeTests
{
    private readonly WindowFixture _window;

    public WindowSizeTests(WindowFixture window) => _window = window;

    [Requires(Need.Display)]
    public void The_screen_and_the_render_targets_follow_the_window_size()
    {
        var scene = new TestScene(_window).Loaded();
        scene.Render();
        try
        {
            Raylib_cs.Raylib.SetWindowSize(300, 500);
            // The new size arrives with the window's events, which presenting a frame polls.
            for (var i = 0; i < 20 && (_window.Window.RenderWidth != 300 || _window.Window.RenderHeight != 500); i++)
                _window.Host.RunFrame(scene.Loop, 1f / 60f);
            Assert.Equal((300, 500), (_window.Window.Width, _window.Window.Height));
            Assert.Equal((300, 500), (_window.Window.RenderWidth, _window.Window.RenderHeight));

            // The scale touches the scene target alone: half of 300 by 500 is 150 by 250, while
            // the screen stays at 300 by 500.
            scene.Platform.Pipeline.RenderScale = 0.5f;
            _window.Host.RunFrame(scene.Loop, 1f / 60f);
            Assert.Equal((300, 500), (scene.Platform.Screen.Width, scene.Platform.Screen.Height));
            Assert.Equal((150, 250), _window.Renderer.SceneSize);
            var frame = new Frame(new Veltrane.Engine.Rendering.Texture2D(300, 500));
            _window.Host.RunFrame(scene.Loop, 1f / 60f, frame.Picture);
            Assert.True(Frame.Brightness(frame.Centre) > 60, $"no shape in the middle: {frame.Centre}");
        }
        finally
        {
            // Restored even after a failed assertion, because later tests in the collection use
            // the same window and expect its usual size.
            Raylib_cs.Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            for (var i = 0; i < 20 && _window.Window.RenderWidth != WindowFixture.Width; i++)
                _window.Host.RunFrame(scene.Loop, 1f / 60f);
        }
        Assert.Equal(WindowFixture.Width, _window.Window.RenderWidth);
    }
}
