using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Timing;

namespace Veltrane.Engine;

/// <summary>
/// Everything the engine offers a scene: time, clocks, the random generator, the log, the screen,
/// the render pipeline and the preference store. One instance per run, so tests stay isolated.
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

    public MainThreadDispatcher Dispatcher { get; } = new();

    public Keyboard Keyboard { get; } = new();

    public Sensors Sensors { get; } = new();

    private readonly List<IFrameService> _services = new();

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

    internal void AdvanceServices(FramePhase phase)
    {
        foreach (var s in _services)
            if (s.Phase == phase) s.Advance(this);
    }
}
