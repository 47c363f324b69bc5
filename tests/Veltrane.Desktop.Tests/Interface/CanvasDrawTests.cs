using System.Numerics;
using Veltrane.Desktop.Tests.Window;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Desktop.Tests.Interface;

[Collection(WindowCollection.Name)]
public sealed class CanvasDrawTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    private readonly WindowFixture _window;

    public CanvasDrawTests(WindowFixture window) => _window = window;

    /// <summary>A canvas over the test scene: a red box, a masked view whose green child hangs out below it, and a white label.</summary>
    private static (TestScene scene, Canvas canvas, TextLabel label) Build(WindowFixture window, bool offEdge = false)
    {
        var scene = new TestScene(window);
        var root = scene.Scene.CreateObject("Canvas");
        var canvas = root.AddComponent(new Canvas());
        SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
        {
            var o = parent.AddChild(name);
            o.AddComponent(new RectTransform().Place(Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y)));
            return o;
        }
        Box(root, "red", 30, 30, 120, 90).AddComponent(new Image { Color = Red, CornerRadius = 16 });
        var view = Box(root, "view", 300, 400, 150, 150);
        view.AddComponent(new Mask());
        Box(view, "green", 0, -100, 150, 250).AddComponent(new Image { Color = Green });
        // Off the lower left corner, on no whole pixel.
        if (offEdge) Box(root, "edge", -40.3f, -25.7f, 100.6f, 80.2f).AddComponent(new Image { Color = Red });
        var label = Box(root, "label", 30, 700, 480, 60).AddComponent(new TextLabel { Text = "Colours 100 %", FontSize = 40, Color = Color.White, Bold = true });
        scene.Loaded();
        return (scene, canvas, label);
    }

    private static Color32 At(Frame f, Canvas c, float x, float y) =>
        f[(int)(x * c.Scale), (int)(f.Height - y * c.Scale)];

    [Requires(Need.Display)]
    public void The_canvas_is_drawn_over_the_scene_at_the_window_resolution_and_clipped_by_its_masks()
    {
        var (scene, canvas, label) = Build(_window);
        var frame = scene.Render();
        if (Environment.GetEnvironmentVariable("CANVAS_PNG") is { } png) Veltrane.Desktop.Imaging.PictureWriter.Write(png, System.Runtime.InteropServices.MemoryMarshal.AsBytes(frame.Picture.Pixels.AsSpan()), frame.Picture.Width, frame.Picture.Height, Veltrane.Desktop.Imaging.PictureFormat.Png);

        Assert.Equal(new Color32(255, 0, 0, 255), At(frame, canvas, 90, 75));
        // The rounded corner leaves the background showing.
        Assert.True(Frame.Difference(At(frame, canvas, 31, 31), new Color32(255, 0, 0, 255)) > 100);
        Assert.Equal(new Color32(0, 255, 0, 255), At(frame, canvas, 375, 450));
        // The green child's part below its mask is not drawn.
        Assert.True(Frame.Difference(At(frame, canvas, 375, 350), new Color32(0, 255, 0, 255)) > 100);

        // Glyphs from the atlas: bright pixels inside the label's box, a handful of draws in all.
        var bright = 0;
        for (var y = 700; y < 760; y++)
        for (var x = 30; x < 510; x++)
            if (Frame.Brightness(At(frame, canvas, x, y)) > 200) bright++;
        Assert.True(bright > 200, $"only {bright} bright pixels where the label is");
        Assert.True(label.LineCount == 1);
        Assert.InRange(_window.Renderer.CanvasRenderer.LastDrawCount, 2, 4);
    }

    [Requires(Need.Display)]
    [InlineData(false)]
    [InlineData(true)]
    public void A_canvas_that_did_not_change_is_not_uploaded_again_is_drawn_from_its_layer_as_directly_and_a_change_is_drawn_at_once(bool inFinalPass)
    {
        var (scene, canvas, _) = Build(_window);
        var renderer = _window.Renderer.CanvasRenderer;
        _window.Renderer.OverlayInFinalPass = inFinalPass;
        try
        {
            // The first two frames draw the batch itself; it has not held still long enough for a layer.
            var direct = scene.Render();
            Assert.True(renderer.LastTriangleCount > 2);
            var uploads = renderer.UploadCount;
            for (var i = 0; i < 5; i++) scene.Render();
            Assert.Equal(uploads, renderer.UploadCount);
            var layered = scene.Render();
            // Its layer's quad, or no draw at all where the final pass laid the layer.
            Assert.Equal(inFinalPass ? 0 : 2, renderer.LastTriangleCount);
            Assert.Equal(inFinalPass ? 1 : 0, renderer.LastInFinalPassCount);
            // Premultiplied in 8 bits on the way, a channel may round differently by a level or two; nothing else moves.
            Assert.InRange(direct.MaxDifference(layered), 0, 2);

            canvas.SceneObject.Find("red")!.GetComponent<Image>()!.Color = Green;
            var frame = scene.Render();
            Assert.Equal(uploads + 1, renderer.UploadCount);
            Assert.Equal(0, renderer.LastInFinalPassCount);
            Assert.Equal(new Color32(0, 255, 0, 255), At(frame, canvas, 90, 75));
            // The rest, drawn from the kept buffers through the skipped uploads, is still there.
            Assert.Equal(new Color32(0, 255, 0, 255), At(frame, canvas, 375, 450));

            // The canvas says when it refilled its batch; the renderer looks at nothing else.
            scene.Render();
            Assert.Equal(uploads + 1, renderer.UploadCount);
            canvas.Batch.Vertices[0].Color = Green.ToColor32();
            scene.Render();
            Assert.Equal(uploads + 1, renderer.UploadCount);
        }
        finally
        {
            _window.Renderer.OverlayInFinalPass = true;
        }
    }

    [Requires(Need.Display)]
    public void The_very_first_frame_draws_text_with_its_glyphs()
    {
        // A canvas is laid out before it is drawn: on its first frame it must already have the real font.
        var (scene, canvas, _) = Build(_window);
        var first = scene.Render(frames: 1);
        var steady = scene.Render(frames: 2);
        var differing = 0;
        for (var y = 700; y < 760; y++)
        for (var x = 30; x < 510; x++)
            if (Frame.Difference(At(first, canvas, x, y), At(steady, canvas, x, y)) > 24) differing++;
        Assert.True(differing < 20, $"{differing} pixels of the label differ between the first frame and a steady one");
    }

    [Requires(Need.Display)]
    [InlineData(false)]
    [InlineData(true)]
    public void A_layer_shown_from_its_plain_copy_matches_the_direct_draw_up_to_the_window_edges(bool inFinalPass)
    {
        var (scene, canvas, _) = Build(_window, offEdge: true);
        var renderer = _window.Renderer.CanvasRenderer;
        _window.Renderer.OverlayInFinalPass = inFinalPass;
        try
        {
            var direct = scene.Render();
            Assert.Equal(0, renderer.LastCopiedLayerCount);
            for (var i = 0; i < 5; i++) scene.Render();
            var layered = scene.Render();
            // Sampling the layer itself would make llvmpipe wait for the whole frame at that draw;
            // the final pass is offered only the copy.
            Assert.Equal(inFinalPass ? 0 : 1, renderer.LastCopiedLayerCount);
            Assert.Equal(inFinalPass ? 1 : 0, renderer.LastInFinalPassCount);
            Assert.InRange(direct.MaxDifference(layered), 0, 2);
            Assert.Equal(new Color32(255, 0, 0, 255), At(layered, canvas, 5, 5));
            Assert.Equal(new Color32(255, 0, 0, 255), At(layered, canvas, 90, 75));
        }
        finally
        {
            _window.Renderer.OverlayInFinalPass = true;
        }
    }

    [Requires(Need.Display)]
    public void Steady_frames_with_a_canvas_allocate_nothing()
    {
        var (scene, _, label) = Build(_window);
        for (var i = 0; i < 10; i++) _window.Host.RunFrame(scene.Loop, 1f / 60f);
        label.Text = "Effects";
        _window.Host.RunFrame(scene.Loop, 1f / 60f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++) _window.Host.RunFrame(scene.Loop, 1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
