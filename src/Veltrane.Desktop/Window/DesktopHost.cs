using Raylib_cs;
using Veltrane.Desktop.Input;
using Veltrane.Desktop.Rendering;
using Veltrane.Desktop.Timing;
using Veltrane.Engine;
using Veltrane.Engine.Host;
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;
using EngineTexture = Veltrane.Engine.Rendering.Texture2D;

namespace Veltrane.Desktop.Window;

/// <summary>
/// Runs a frame loop in the window: the screen follows the window's size, input reaches the platform's
/// queue, each frame is drawn and presented, then the host waits until the next one is due at the
/// target frame rate (a press ends the wait early). A window nobody can see (minimised, unmapped,
/// fully covered, or paused from outside, as a locked screen is) runs no frames: the scene is paused
/// and the host blocks on window events, waking at most twice a second to look round (paused by the
/// session alone, it waits for the session's news, which wakes it at once).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private const long NanosecondsPerSecond = 1_000_000_000L;

    private readonly IFrameClock _clock;
    private readonly WakeSignal _wake = new();
    private int _asleep;
    private PauseReasons _givenReasons;
    private Platform? _inputTarget;

    public DesktopHost(DesktopWindow window, RaylibRenderer renderer, IFrameClock? clock = null)
    {
        Window = window;
        Renderer = renderer;
        _clock = clock ?? new MonotonicClock();
        Pacer = new FramePacer(_clock, deadline => WindowInput.WaitUntil(deadline, _clock));
    }

    public DesktopWindow Window { get; }

    public RaylibRenderer Renderer { get; }

    public FramePacer Pacer { get; }

    /// <summary>Where frames go instead of the window (then a hidden GL context), and what paces them; null for the window itself.</summary>
    public IFrameOutlet? Outlet { get; set; }

    /// <summary>Frames drawn and presented so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Times the host woke while nobody could see the window.</summary>
    public long UnseenWakes { get; private set; }

    /// <summary>Why frames are not drawn now (none while they are).</summary>
    public PauseReasons PauseReasons { get; private set; }

    /// <summary>Raised on the main thread once the first frame is presented.</summary>
    public event Action? FirstFramePresented;

    /// <summary>The user's rule for a window that fills the screen without hiding it all (seen in wallpaper mode, where the stacking is watched).</summary>
    public FillChoice WhenWindowFills { get; set; }

    /// <summary>Whether a window filling the screen holds the frames to <see cref="ScreenFill.SlowFrameRate"/> now.</summary>
    public bool Slowed { get; private set; }

    /// <summary>Raised on the main thread when a filling window starts or stops slowing the frames, with how it fills the screen.</summary>
    public event Action<bool, X11.WindowFill>? SlowedChanged;

    /// <summary>Raised on the main thread when frames stop: why, and the frames drawn until then.</summary>
    public event Action<PauseReasons, long>? Slept;

    /// <summary>Raised on the main thread once the first frame after a sleep is drawn: the frames drawn by then and the seconds asleep.</summary>
    public event Action<long, double>? Woke;

    /// <summary>The reasons set from outside with <see cref="SetPauseReason"/>.</summary>
    public PauseReasons GivenPauseReasons => _givenReasons;

    /// <summary>Sets or clears a reason that the window cannot know of itself (a locked screen, a pause asked for); main thread.</summary>
    public void SetPauseReason(PauseReasons reason, bool present)
    {
        if (present) _givenReasons |= reason;
        else _givenReasons &= ~reason;
    }

    /// <summary>
    /// Sleeps while the screen is locked and off, as for an unseen window, and wakes when it is not;
    /// the host's events come on the main thread.
    /// </summary>
    public void FollowScreen(WallpaperHost host) =>
        host.screenStatusChanged += state => SetPauseReason(PauseReasons.Locked, state == ScreenState.LockedAndOff);

    /// <summary>
    /// Where the window spans several monitors, each drawn in its own part of it; set before the loop
    /// is made. The scene's screen is then the first monitor's.
    /// </summary>
    public MonitorViews? Views { get; set; }

    /// <summary>A frame loop for the scene through this host's renderer (or its monitor views); the window's input goes to its platform.</summary>
    public FrameLoop CreateLoop(Scene scene)
    {
        TakeInput(scene.Platform);
        return new FrameLoop(scene, Views is { } views ? views : Renderer);
    }

    /// <summary>Runs until the window is closed, the application quits, Esc is pressed or a limit of the options is reached.</summary>
    public void Run(FrameLoop loop, DesktopHostOptions? options = null)
    {
        options ??= new DesktopHostOptions();
        var platform = loop.Scene.Platform;
        var started = _clock.NowNanoseconds;
        var lastStart = started;
        var frames = 0L;
        var paused = false;
        var sleptAt = 0L;
        var wokeAt = -1L;
        platform.Application.RefreshRate = RefreshRate;
        Pacer.Reset();
        while (!Window.CloseRequested && !platform.Application.QuitRequested && Outlet is not { Ended: true })
        {
            if (options.MaxFrames is { } maxFrames && frames >= maxFrames) break;
            if (options.MaxSeconds is { } maxSeconds && _clock.NowNanoseconds - started >= maxSeconds * NanosecondsPerSecond) break;

            var reasons = UpdatePauseReasons();
            if (reasons != PauseReasons.None)
            {
                if (!paused)
                {
                    paused = true;
                    sleptAt = _clock.NowNanoseconds;
                    loop.SetPaused(true);
                    Slept?.Invoke(reasons, FramesDrawn);
                }
                // Only the session keeps it asleep: the session's own news (posted work) wakes it, so
                // there is nothing to look round for.
                WaitUnseen(platform, (reasons & ~_givenReasons) == PauseReasons.None ? options.SessionPauseWaitMilliseconds : options.UnseenWaitMilliseconds);
                continue;
            }
            if (paused)
            {
                paused = false;
                wokeAt = _clock.NowNanoseconds;
                loop.SetPaused(false);
                Pacer.Reset();
                // It may come back on another monitor.
                platform.Application.RefreshRate = RefreshRate;
                // The time spent unseen is not a frame.
                lastStart = _clock.NowNanoseconds - NanosecondsPerSecond / Math.Max(1, TargetRate(platform, options));
            }

            var now = _clock.NowNanoseconds;
            var deltaTime = options.FixedDeltaTime ??
                            Math.Clamp((now - lastStart) / (float)NanosecondsPerSecond, 0f, options.MaxDeltaTime);
            lastStart = now;
            if (options.Paced) Pacer.FrameStarting();
            RunFrame(loop, deltaTime);
            frames++;
            if (wokeAt >= 0)
            {
                Woke?.Invoke(FramesDrawn, (wokeAt - sleptAt) / (double)NanosecondsPerSecond);
                wokeAt = -1;
            }
            if (options.QuitOnEscape && platform.Keyboard.WasPressed(Key.Escape)) break;
            if (options.Paced) Pacer.WaitForNextFrame(TargetRate(platform, options));
        }
    }

    // How long a frame may wait for the outlet to ask for it before the host counts it unseen: longer
    // than a compositor leaves a shown surface without a frame callback, shorter than a person notices.
    private const int OutletFrameWaitMilliseconds = 400;

    private int RefreshRate => Outlet is { RefreshRate: > 0 } outlet ? outlet.RefreshRate : Window.RefreshRate;

    private PauseReasons UpdatePauseReasons()
    {
        var reasons = _givenReasons;
        // Only what the outlet says counts: the window is its hidden context. Paused anyway, it waits for no frame.
        if (Outlet is { } outlet) return PauseReasons = reasons | outlet.Ready(reasons == PauseReasons.None ? OutletFrameWaitMilliseconds : 0, _wake.Fd);
        if (Window.IsMinimized) reasons |= PauseReasons.Minimised;
        // A window hidden on purpose draws unseen (snapshots, benchmarks).
        var response = FillResponse.KeepPlaying;
        if (Window.Visibility is { } visibility && !Window.IsHidden)
        {
            visibility.Pump();
            if (!visibility.IsMapped) reasons |= PauseReasons.Unmapped;
            else if (visibility.IsCovered) reasons |= PauseReasons.Covered;
            response = ScreenFill.Respond(WhenWindowFills, visibility.Fill);
            if (response == FillResponse.Pause) reasons |= PauseReasons.Filled;
        }
        var slowed = response == FillResponse.SlowDown;
        if (slowed != Slowed)
        {
            Slowed = slowed;
            SlowedChanged?.Invoke(slowed, Window.Visibility?.Fill ?? X11.WindowFill.None);
        }
        PauseReasons = reasons;
        return reasons;
    }

    // Blocks until the window hears something (mapped, uncovered, closed, a key), work is posted to
    // the main thread (the screen unlocked) or the wait (half a second by default) passes.
    private void WaitUnseen(Platform platform, int waitMilliseconds)
    {
        // A full fence: a post that this check misses sees the flag and raises the signal.
        Interlocked.Exchange(ref _asleep, 1);
        if (platform.Dispatcher.PendingCount == 0)
        {
            if (Outlet is { } outlet) outlet.Wait(waitMilliseconds, _wake.Fd);
            else if (Window.Visibility is { } visibility) visibility.WaitForEvents(WindowInput.X11Display, waitMilliseconds, _wake.Fd);
            else if (!_wake.Wait(waitMilliseconds)) _clock.SleepUntil(_clock.NowNanoseconds + waitMilliseconds * 1_000_000L);
        }
        Volatile.Write(ref _asleep, 0);
        // Cleared before the queue is drained: nothing posted so far waits for another wake.
        _wake.Clear();
        WindowInput.PollEvents();
        platform.Dispatcher.Drain();
        UnseenWakes++;
    }

    public void Dispose() => _wake.Dispose();

    /// <summary>
    /// One drawn frame: the screen follows the window, the loop runs and renders, the optional
    /// capture reads the finished frame, and the frame is presented (which also polls events).
    /// </summary>
    public void RunFrame(FrameLoop loop, float deltaTime, EngineTexture? capture = null)
    {
        var platform = loop.Scene.Platform;
        if (platform != _inputTarget) TakeInput(platform);
        SyncScreen(platform);
        platform.Application.IsFocused = Window.IsFocused;
        Window.BeginFrame();
        // Canvases build their batches in the late update, before the renderer sees them.
        Renderer.CanvasRenderer.ProvideFont(loop.Scene);
        loop.RunFrame(deltaTime);
        if (capture is not null) Renderer.CaptureScreen(capture);
        Outlet?.Present();
        Window.EndFrame();
        FramesDrawn++;
        if (FramesDrawn == 1) FirstFramePresented?.Invoke();
    }

    // The window's input goes to this platform's queue, and the sampler, a frame service the desktop
    // adds to every platform it runs, drains it each frame (an undrained press would end every frame
    // wait at once).
    private void TakeInput(Platform platform)
    {
        // Only a sleeping host needs the signal; frames drain the queue anyway.
        platform.Dispatcher.Posted = () =>
        {
            if (Volatile.Read(ref _asleep) != 0) _wake.Raise();
        };
        if (platform.GetService<InputSampler>() is null) platform.AddService(new InputSampler());
        if (platform.GetService<InputQueuePointerSource>() is null) platform.AddService(new InputQueuePointerSource());
        WindowInput.Target(platform.Input);
        _inputTarget = platform;
    }

    private void SyncScreen(Platform platform)
    {
        var (w, h) = Views?.ScreenSize ?? (Window.Width, Window.Height);
        if (w > 0 && h > 0 && (w != platform.Screen.Width || h != platform.Screen.Height))
            platform.Screen.Resize(w, h);
        // A HiDPI framebuffer is larger than the window; the overlay draws in its pixels.
        if (Window.Width > 0) platform.Screen.PixelDensity = (float)Window.RenderWidth / Window.Width;
    }

    /// <summary>The rate the frames are paced to: a rate the options ask for (benchmarks) as asked, else the scene's, held to the display's.</summary>
    private int TargetRate(Platform platform, DesktopHostOptions options)
    {
        var rate = options.TargetFrameRate ?? ApplicationState.HeldToRefresh(platform.Application.EffectiveFrameRate, platform.Application.RefreshRate);
        return Slowed ? ScreenFill.Slowed(rate) : rate;
    }
}
