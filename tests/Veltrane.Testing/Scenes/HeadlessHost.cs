using System.Numerics;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Timing;

namespace Veltrane.Engine.Scenes;

/// <summary>
/// Runs a scene without a window: a fixed frame time, a fake wall clock that moves with the frames,
/// a chosen screen size, a captured log and a renderer that only records. Exceptions of component
/// steps propagate out of <see cref="Step"/> unless <see cref="Platform.CatchStepExceptions"/> is set.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int width = 1080, int height = 2400, IPreferenceStore? store = null, int seed = 1234, FakeWallClock? clock = null)
    {
        LogLines = new CapturingLogSink();
        Clock = clock ?? new FakeWallClock();
        var log = new Log(LogLines);
        Platform = new Platform(log, Clock, new KeyValueStore(store ?? new InMemoryPreferenceStore(), log), new Screen(width, height), new RandomSource(seed))
        {
            // A fault in a step should fail the test that caused it, not hide in the log.
            CatchStepExceptions = false,
        };
        Scene = new Scene(Platform);
        Renderer = new RecordingRenderer();
        Loop = new FrameLoop(Scene, Renderer);
    }

    public Platform Platform { get; }

    public Scene Scene { get; }

    public CapturingLogSink LogLines { get; }

    public FakeWallClock Clock { get; }

    public RecordingRenderer Renderer { get; }

    public FrameLoop Loop { get; }

    /// <summary>Whether each frame also moves the wall clock by its frame time.</summary>
    public bool WallClockFollowsFrames { get; set; } = true;

    public void Load() => Scene.Load();

    /// <summary>Runs frames of <paramref name="deltaTime"/> seconds each.</summary>
    public void Step(int frames = 1, float deltaTime = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            if (WallClockFollowsFrames) Clock.Advance(deltaTime);
            Loop.RunFrame(deltaTime);
        }
    }

    public void Resize(int width, int height) => Platform.Screen.Resize(width, height);

    public void Dispose() => Platform.Prefs.Store.Dispose();
}

/// <summary>A renderer that draws nothing and records what a real one would have been asked to do.</summary>
public sealed class RecordingRenderer : IRenderer, IRenderContext
{
    private readonly SceneDrawList _drawList = new();

    public int FrameCount { get; private set; }

    public float LastRenderScale { get; private set; }

    public bool LastFrameRequestedNormals { get; private set; }

    public Color LastBackground { get; private set; }

    public IReadOnlyList<RenderPass> LastPasses => _drawList.Passes;

    public Camera Camera => _drawList.Camera ?? throw new InvalidOperationException("No camera is being drawn.");

    public void EnqueuePass(RenderPass pass) => _drawList.Enqueue(pass);

    public void Render(Scene scene)
    {
        FrameCount++;
        var platform = scene.Platform;
        LastRenderScale = platform.Pipeline.RenderScale;
        _drawList.Collect(scene);
        _drawList.RunFeatures(platform.Pipeline, this);
        LastFrameRequestedNormals = _drawList.NormalsRequested;
        if (_drawList.Background is { ColorProperty: { } colour } bg) LastBackground = bg.Material.GetColor(colour);
    }

    /// <summary>Fills the texture with the background colour, the one thing this renderer knows of the frame.</summary>
    public void CaptureScene(Texture2D target) => CaptureScreen(target);

    public void DrawInterface(Scene scene) => _drawList.EndFrame();

    /// <summary>Fills the texture with the background colour, the one thing this renderer knows of the frame.</summary>
    public void CaptureScreen(Texture2D target)
    {
        Array.Fill(target.Pixels, LastBackground.ToColor32());
        target.Apply();
    }

    public static Vector2 ScreenCentre(Screen s) => new(s.Width / 2f, s.Height / 2f);
}
