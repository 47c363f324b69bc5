/*
 * Checks the order of steps within FrameLoop.RunFrame. A fake renderer and a probe component write
 * to one shared log, so the sequence across drawing and component steps can be read from a single
 * list. The test framework builds a new instance per test, so each starts with a freshly loaded
 * scene and its own log.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Scenes;

public sealed class FrameLoopTests
{
    /// <summary>Writes each renderer call and each interface step to the log.</summary>
    private sealed class OrderRenderer(StepLog log) : IRenderer
    {
        public void Render(Scene scene) => log.Add("render");

        public void CaptureScene(Texture2D target) => log.Add("capture-scene");

        public void DrawInterface(Scene scene) => log.Add("draw-interface");

        public void CaptureScreen(Texture2D target) => log.Add("capture-screen");
    }

    private sealed class GuiProbe(StepLog log) : Component
    {
        protected internal override void OnGui() => log.Add("gui");

        protected internal override void OnLateUpdate() => log.Add("late");
    }

    private readonly StepLog _log = new();
    private readonly FrameLoop _loop;

    public FrameLoopTests()
    {
        var scene = new Scene(new Platform { CatchStepExceptions = false });
        _loop = new FrameLoop(scene, new OrderRenderer(_log));
        scene.CreateObject("probe").AddComponent(new GuiProbe(_log));
        scene.Load();
    }

    [Fact]
    public void The_interface_is_laid_out_after_the_scene_is_rendered_and_drawn_over_it()
    {
        _loop.RunFrame(1f / 60f);
        Assert.Equal(new[] { "late", "render", "gui", "draw-interface" }, _log.Entries);
    }

    [Fact]
    public void A_scene_capture_reads_the_next_drawn_frame_before_its_overlay_and_only_that_one()
    {
        _loop.CaptureSceneOfNextFrame(new Texture2D(4, 4));
        // A frame that is not drawn runs the late step but neither rendering nor interface, and
        // must leave the capture request waiting.
        _loop.RunFrame(1f / 60f, render: false);
        Assert.True(_loop.SceneCapturePending);
        Assert.Equal(new[] { "late" }, _log.Entries);

        _loop.RunFrame(1f / 60f);
        _loop.RunFrame(1f / 60f);
        Assert.False(_loop.SceneCapturePending);
        // Three frames in a row: undrawn, drawn with the capture between render and gui, then
        // drawn without it because the request was used up.
        Assert.Equal(new[] { "late", "late", "render", "capture-scene", "gui", "draw-interface", "late", "render", "gui", "draw-interface" }, _log.Entries);
    }
}
