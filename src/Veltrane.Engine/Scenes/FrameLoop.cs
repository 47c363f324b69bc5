using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Scenes;

/// <summary>
/// One frame, in order: drain the main-thread queue; sample devices; first-frame and per-frame steps;
/// routines; tweens and other after-update services; late steps; render the scene and its post
/// effects; lay out the interface; draw the interface over the frame; end-of-frame routines; timed
/// destroys. Presenting and pacing belong to the host.
/// </summary>
public sealed class FrameLoop
{
    private readonly Scene _scene;
    private readonly IRenderer _renderer;
    private Texture2D? _sceneCapture;

    public FrameLoop(Scene scene, IRenderer renderer)
    {
        _scene = scene;
        _renderer = renderer;
    }

    public Scene Scene => _scene;

    /// <summary>Whether a capture asked for with <see cref="CaptureSceneOfNextFrame"/> is still waiting for a drawn frame.</summary>
    public bool SceneCapturePending => _sceneCapture is not null;

    /// <summary>
    /// Asks for the next drawn frame as it stands before the overlay (the scene and its post effects)
    /// to be copied into the texture; the copy is there by that frame's end-of-frame routines.
    /// </summary>
    public void CaptureSceneOfNextFrame(Texture2D target) => _sceneCapture = target;

    /// <summary>Runs a frame that follows one of <paramref name="deltaTime"/> seconds.</summary>
    public void RunFrame(float deltaTime, bool render = true)
    {
        var platform = _scene.Platform;
        // An await begun anywhere in the frame resumes in a later frame, whatever context the host left.
        var previous = platform.Dispatcher.Install();
        try
        {
            platform.Time.BeginFrame(deltaTime);
            platform.Dispatcher.Drain();
            platform.AdvanceServices(FramePhase.SampleDevices);
            _scene.RunUpdate();
            _scene.Routines.RunFrameStep();
            platform.AdvanceServices(FramePhase.AfterUpdate);
            _scene.RunLateUpdate();
            if (render)
            {
                _renderer.Render(_scene);
                TakeSceneCapture();
                LayOutInterface();
                _renderer.DrawInterface(_scene);
            }
            _scene.Routines.RunEndOfFrameStep();
            _scene.RunTimedDestroys();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void TakeSceneCapture()
    {
        if (_sceneCapture is not { } target) return;
        _sceneCapture = null;
        _renderer.CaptureScene(target);
    }

    /// <summary>The interface step: every component says what the overlay shows this frame.</summary>
    private void LayOutInterface()
    {
        _scene.Platform.Gui.BeginPass();
        _scene.RunGui();
    }

    /// <summary>Pauses or resumes the app: components hear of it, and frames stop or start being drawn by the host.</summary>
    public void SetPaused(bool paused)
    {
        if (_scene.Platform.Application.IsPaused == paused) return;
        _scene.Platform.Application.IsPaused = paused;
        _scene.SetPaused(paused);
    }
}
