using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Scenes;

/// <summary>A shared, ordered record of the steps the probes of one test ran.</summary>
public sealed class StepLog
{
    public List<string> Entries { get; } = new();

    public void Add(string entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();

    public int IndexOf(string entry) => Entries.IndexOf(entry);
}

/// <summary>A component that writes "id.Step" for every lifecycle step, and can run extra work at any of them.</summary>
public sealed class Probe : Component
{
    public Probe(string id, StepLog log)
    {
        Id = id;
        Log = log;
    }

    public string Id { get; }

    public StepLog Log { get; }

    public Action<Probe>? WhenCreated { get; set; }
    public Action<Probe>? WhenEnabled { get; set; }
    public Action<Probe>? WhenStarted { get; set; }
    public Action<Probe>? WhenUpdated { get; set; }
    public Action<Probe>? WhenDisabled { get; set; }
    public Action<Probe>? WhenDestroyed { get; set; }

    protected internal override void OnCreate() => Record("Create", WhenCreated);
    protected internal override void OnEnable() => Record("Enable", WhenEnabled);
    protected internal override void OnDisable() => Record("Disable", WhenDisabled);
    protected internal override void OnStart() => Record("Start", WhenStarted);
    protected internal override void OnUpdate() => Record("Update", WhenUpdated);
    protected internal override void OnLateUpdate() => Record("Late", null);
    protected internal override void OnPause(bool paused) => Record(paused ? "Pause" : "Resume", null);
    protected internal override void OnDestroy() => Record("Destroy", WhenDestroyed);

    private void Record(string step, Action<Probe>? extra)
    {
        Log.Add(Id + "." + step);
        extra?.Invoke(this);
    }
}

/// <summary>A frame service that writes its name to the log when the loop advances it.</summary>
public sealed class ServiceProbe(string name, FramePhase phase, StepLog log) : IFrameService
{
    public FramePhase Phase => phase;

    public void Advance(Platform platform) => log.Add(name);
}
