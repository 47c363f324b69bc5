using Raylib_cs;
using Veltrane.Desktop.Input;
using Veltrane.Desktop.Rendering;
using Veltrane.Desktop.Timing;
using Veltrane.Engine;
using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;
using EngineTexture = Veltrane.Engine.Rendering.Texture2D;

namespace Veltrane.Desktop.Window;

/// <summary>
/// Runs a frame loop in the window: the screen follows the window's size, keys reach the platform's
/// keyboard, each frame is drawn and presented, then the host sleeps until the next one is due at
/// the target frame rate. A minimised window runs no frames: the scene is paused and events are
/// polled ten times a second.
/// </summary>
public sealed class DesktopHost
{
    private const long NanosecondsPerSecond = 1_000_000_000L;
    private const long MinimizedPollPeriod = NanosecondsPerSecond / 10;

    private readonly IFrameClock _clock;

    public DesktopHost(DesktopWindow window, RaylibRenderer renderer, IFrameClock? clock = null)
    {
        Window = window;
        Renderer = renderer;
        _clock = clock ?? new MonotonicClock();
        Pacer = new FramePacer(_clock);
    }

    public DesktopWindow Window { get; }

    public RaylibRenderer Renderer { get; }

    public FramePacer Pacer { get; }

    /// <summary>Frames drawn and presented so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Event polls made while the window was minimised.</summary>
    public long MinimizedPolls { get; private set; }

    /// <summary>A frame loop for the scene through this host's renderer; the platform gets the keyboard.</summary>
    public FrameLoop CreateLoop(Scene scene)
    {
        Attach(scene.Platform);
        return new FrameLoop(scene, Renderer);
    }

    /// <summary>Gives the platform the desktop's devices (once).</summary>
    public static void Attach(Platform platform)
    {
        if (platform.GetService<KeyboardSampler>() is null) platform.AddService(new KeyboardSampler());
        // The interface's pointer, until the host's input queue carries pointer events.
        if (platform.GetService<Interface.RaylibPointerSource>() is null) platform.AddService(new Interface.RaylibPointerSource());
    }

    /// <summary>Runs until the window is closed, the application quits, Esc is pressed or a limit of the options is reached.</summary>
    public void Run(FrameLoop loop, DesktopHostOptions? options = null)
    {
        options ??= new DesktopHostOptions();
        var platform = loop.Scene.Platform;
        var started = _clock.NowNanoseconds;
        var lastStart = started;
        var frames = 0L;
        var minimized = false;
        Pacer.Reset();
        while (!Window.CloseRequested && !platform.Application.QuitRequested)
        {
            if (options.MaxFrames is { } maxFrames && frames >= maxFrames) break;
            if (options.MaxSeconds is { } maxSeconds && _clock.NowNanoseconds - started >= maxSeconds * NanosecondsPerSecond) break;

            if (Window.IsMinimized)
            {
                if (!minimized)
                {
                    minimized = true;
                    loop.SetPaused(true);
                }
                Raylib.PollInputEvents();
                platform.Dispatcher.Drain();
                MinimizedPolls++;
                _clock.SleepUntil(_clock.NowNanoseconds + MinimizedPollPeriod);
                continue;
            }
            if (minimized)
            {
                minimized = false;
                loop.SetPaused(false);
                Pacer.Reset();
                // The time spent minimised is not a frame.
                lastStart = _clock.NowNanoseconds - NanosecondsPerSecond / Math.Max(1, TargetRate(platform, options));
            }

            var now = _clock.NowNanoseconds;
            var deltaTime = options.FixedDeltaTime ??
                            Math.Clamp((now - lastStart) / (float)NanosecondsPerSecond, 0f, options.MaxDeltaTime);
            lastStart = now;
            if (options.Paced) Pacer.FrameStarting();
            RunFrame(loop, deltaTime);
            frames++;
            if (options.QuitOnEscape && platform.Keyboard.WasPressed(Key.Escape)) break;
            if (options.Paced) Pacer.WaitForNextFrame(TargetRate(platform, options));
        }
    }

    /// <summary>
    /// One drawn frame: the screen follows the window, the loop runs and renders, the optional
    /// capture reads the finished frame, and the frame is presented (which also polls events).
    /// </summary>
    public void RunFrame(FrameLoop loop, float deltaTime, EngineTexture? capture = null)
    {
        var platform = loop.Scene.Platform;
        SyncScreen(platform);
        platform.Application.IsFocused = Window.IsFocused;
        Raylib.BeginDrawing();
        loop.RunFrame(deltaTime);
        if (capture is not null) Renderer.CaptureScreen(capture);
        Raylib.EndDrawing();
        FramesDrawn++;
    }

    private void SyncScreen(Platform platform)
    {
        var w = Window.Width;
        var h = Window.Height;
        if (w > 0 && h > 0 && (w != platform.Screen.Width || h != platform.Screen.Height))
            platform.Screen.Resize(w, h);
    }

    private static int TargetRate(Platform platform, DesktopHostOptions options) =>
        options.TargetFrameRate ?? platform.Application.TargetFrameRate;
}
