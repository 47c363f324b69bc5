using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Timing;

namespace Veltrane.Engine;

/// <summary>
/// Everything the engine offers a scene: time, clocks, the random generator, the log, the screen,
/// the render pipeline, the preference store, the services the frame advances (the tweener among
/// them) and a registry of those it does not. One instance per run, so tests stay isolated.
/// </summary>
public sealed class Platform
{
    public Platform(
        Log? log = null,
        IWallClock? wallClock = null,
        KeyValueStore? prefs = null,
        Screen? screen = null,
        RandomSource? random = null)
    {
        Log = log ?? new Log(new ConsoleLogSink());
        WallClock = wallClock ?? new SystemWallClock();
        Prefs = prefs ?? new KeyValueStore(new InMemoryPreferenceStore(), Log);
        Screen = screen ?? new Screen(540, 1170);
        Random = random ?? new RandomSource();
        Dispatcher = new MainThreadDispatcher(this);
        AddService(new Tweener());
        Input = new InputQueue(Keyboard, Pointer);
    }

    public Log Log { get; }

    public Time Time { get; } = new();

    public IWallClock WallClock { get; }

    public RandomSource Random { get; }

    public KeyValueStore Prefs { get; }

    public Screen Screen { get; }

    public ApplicationState Application { get; } = new();

    public RenderPipelineSettings Pipeline { get; } = new();

    public ImmediateGui Gui { get; } = new();

    public MainThreadDispatcher Dispatcher { get; }

    public Keyboard Keyboard { get; } = new();

    public Pointer Pointer { get; } = new();

    /// <summary>Key and pointer events in order; each frame takes its share while devices are sampled.</summary>
    public InputQueue Input { get; }

    public Sensors Sensors { get; } = new();

    /// <summary>Services without a frame step (clipboard, gallery, host bridges), by the contract they serve.</summary>
    public ServiceRegistry Registry { get; } = new();

    private readonly List<IFrameService> _services = new();

    /// <summary>Services the frame loop advances in their phase, in the order they were added; the tweener is the first.</summary>
    public IReadOnlyList<IFrameService> Services => _services;

    public T AddService<T>(T service) where T : IFrameService
    {
        _services.Add(service);
        return service;
    }

    public T? GetService<T>() where T : class
    {
        foreach (var s in _services)
            if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// Whether an exception thrown by a component step, a routine, posted work or a frame service is
    /// written to the error log while the frame goes on with the next one (on by default, as in a
    /// running wallpaper). Off, it propagates out of the frame at once, which tests want.
    /// </summary>
    public bool CatchStepExceptions { get; set; } = true;

    /// <summary>Writes an exception that no one caught to the error log.</summary>
    public void ReportException(Exception exception, string? context = null) => Log.Exception(exception, context);

    internal void AdvanceServices(FramePhase phase)
    {
        // By index: a service may add another while it runs.
        for (var i = 0; i < _services.Count; i++)
        {
            var s = _services[i];
            if (s.Phase != phase) continue;
            try
            {
                s.Advance(this);
            }
            catch (Exception e) when (CatchStepExceptions)
            {
                ReportException(e, s.GetType().Name);
            }
        }
    }
}
