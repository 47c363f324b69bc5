using System.Numerics;
using Veltrane.Desktop.Tests.Window;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Desktop.Tests.Interface;

/// <summary>
/// A canvas that holds still is laid over the scene by the final pass itself: the window must show
/// what the layer's own quad shows, and a capture of the scene must hold none of it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OverlayInFinalPassTests
{
    private readonly WindowFixture _window;

    public OverlayInFinalPassTests(WindowFixture window) => _window = window;

    /// <summary>
    /// The test scene with bloom and aberration on (glow over 1 under the panel), and a canvas off
    /// the middle: a dark panel (half clear unless told) over the cube's upper part, an opaque bar at the bottom.
    /// </summary>
    private static (TestScene scene, Canvas canvas) Build(WindowFixture window, float panelAlpha = 0.5f)
    {
        var scene = new TestScene(window);
        scene.SetFaces(new Color(1f, 0.95f, 0.8f));
        scene.Bloom.Active = true;
        scene.Bloom.Intensity = 4f;
        scene.Aberration.Active = true;
        var root = scene.Scene.CreateObject("Canvas");
        var canvas = root.AddComponent(new Canvas());
        void Box(string name, float x, float y, float w, float h, Color color)
        {
            var o = root.AddChild(name);
            o.AddComponent(new RectTransform().Place(Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y)));
            o.AddComponent(new Image { Color = color, CornerRadius = 12 });
        }
        Box("panel", 60, 450, 340, 390, new Color(0.1f, 0.1f, 0.2f, panelAlpha));
        Box("bar", 40, 60, 300, 120, new Color(0.2f, 0.4f, 1f, 1f));
        scene.Loaded();
        return (scene, canvas);
    }

    [Requires(Need.Display)]
    public void A_steady_canvas_laid_in_the_final_pass_shows_as_its_layer_drawn_on_its_own_with_no_draw_of_its_own()
    {
        var (scene, canvas) = Build(_window);
        var renderer = _window.Renderer;
        try
        {
            renderer.OverlayInFinalPass = false;
            var drawn = scene.Render(frames: 6);
            Assert.Equal(0, renderer.CanvasRenderer.LastInFinalPassCount);
            Assert.Equal(1, renderer.CanvasRenderer.LastCopiedLayerCount);
            renderer.OverlayInFinalPass = true;
            var inFinalPass = scene.Render(frames: 2);
            Assert.Equal(1, renderer.CanvasRenderer.LastInFinalPassCount);
            Assert.Equal(0, renderer.CanvasRenderer.LastDrawCount);
            // Both ways of laying it were used: the panels' insides as one colour, their edges read.
            var (read, solid) = renderer.LastOverlayCells;
            Assert.True(read > 0 && solid > 0, $"{read} cells read the layer, {solid} were laid as one colour");

            var difference = inFinalPass.MaxDifference(drawn);
            if (difference > 2)
            {
                inFinalPass.Save("in-final-pass");
                drawn.Save("in-final-pass-drawn");
            }
            Assert.True(difference <= 2, $"the frame with the overlay in the final pass differs from the drawn one by up to {difference}");
            // The canvas is there at all (and the right way up): the opaque bar near the bottom.
            var bar = inFinalPass[(int)(190 * canvas.Scale), inFinalPass.Height - (int)(120 * canvas.Scale)];
            Assert.True(Frame.Difference(bar, new Color32(51, 102, 255, 255)) <= 2, $"the bar shows {bar}");
        }
        finally
        {
            renderer.OverlayInFinalPass = true;
        }
    }

    [Requires(Need.Display)]
    public void Under_a_nearly_opaque_panel_the_split_is_left_out_but_for_silhouettes_and_the_window_shows_the_same()
    {
        // The settings windows' own fill.
        var (scene, _) = Build(_window, panelAlpha: 0.9f);
        var renderer = _window.Renderer;
        try
        {
            renderer.OverlayInFinalPass = false;
            var drawn = scene.Render(frames: 6);
            renderer.OverlayInFinalPass = true;
            var inFinalPass = scene.Render(frames: 2);
            Assert.Equal(1, renderer.CanvasRenderer.LastInFinalPassCount);
            Assert.True(renderer.LastUnsplitCells > 0, "no cell under the panel was drawn without the split");

            var difference = inFinalPass.MaxDifference(drawn);
            if (difference > 2)
            {
                inFinalPass.Save("veil-in-final-pass");
                drawn.Save("veil-drawn");
            }
            Assert.True(difference <= 2, $"the frame with the overlay in the final pass differs from the drawn one by up to {difference}");
        }
        finally
        {
            renderer.OverlayInFinalPass = true;
        }
    }

    [Requires(Need.Display)]
    public void A_capture_of_the_scene_in_a_frame_that_would_lay_it_in_the_final_pass_holds_no_overlay_and_the_window_still_shows_it()
    {
        var (scene, canvas) = Build(_window);
        var renderer = _window.Renderer;
        // No time passes from here on, so the scene draws the same frame each time.
        var shown = Render(scene, frames: 6);
        Assert.Equal(1, renderer.CanvasRenderer.LastInFinalPassCount);

        var capture = new Texture2D(scene.Width, scene.Height);
        scene.Loop.CaptureSceneOfNextFrame(capture);
        var afterCapture = Render(scene, frames: 1);
        Assert.False(scene.Loop.SceneCapturePending);
        // The capture took the final pass before the interface step: the canvas is drawn on its own.
        Assert.Equal(0, renderer.CanvasRenderer.LastInFinalPassCount);
        Assert.InRange(afterCapture.MaxDifference(shown), 0, 2);

        canvas.SceneObject.SetActive(false);
        var sceneOnly = Render(scene, frames: 2);
        canvas.SceneObject.SetActive(true);
        var captured = new Frame(capture);
        var difference = captured.MaxDifference(sceneOnly);
        if (difference > 1)
        {
            captured.Save("in-final-pass-capture");
            sceneOnly.Save("in-final-pass-scene-only");
        }
        Assert.True(difference <= 1, $"the capture differs from the scene without the canvas by up to {difference}");
        // And the canvas would show there: the capture is not just any frame.
        Assert.True(shown.MaxDifference(sceneOnly) > 40);
    }

    private Frame Render(TestScene scene, int frames)
    {
        var picture = new Texture2D(scene.Width, scene.Height);
        for (var i = 0; i < frames - 1; i++) _window.Host.RunFrame(scene.Loop, 0f);
        _window.Host.RunFrame(scene.Loop, 0f, picture);
        return new Frame(picture);
    }
}
