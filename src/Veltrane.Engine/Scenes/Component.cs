using System.Collections;
using Veltrane.Engine.Timing;

namespace Veltrane.Engine.Scenes;

/// <summary>
/// A behaviour placed on a scene object. Steps run in this order: <see cref="OnCreate"/> once, when
/// the scene loads (every creation step of the load runs before any enable step) or at once when
/// added to a loaded scene; <see cref="OnEnable"/> each time the component becomes active and
/// enabled; <see cref="OnStart"/> once, at the start of the first frame after it was enabled,
/// before any per-frame step of that frame; then every frame <see cref="OnUpdate"/>, and
/// <see cref="OnLateUpdate"/> after all per-frame steps and tweens; <see cref="OnGui"/> at each
/// immediate-mode interface pass; <see cref="OnDisable"/> when it stops being active and enabled;
/// <see cref="OnPause"/> when the app is paused or resumed; on destruction, the disable steps of the
/// whole subtree, then its <see cref="OnDestroy"/> steps. A step that throws is reported to the
/// error log when <see cref="Platform.CatchStepExceptions"/> is on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a scene.");

    public Platform Platform => Scene.Platform;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>Whether <see cref="OnEnable"/> ran without a matching <see cref="OnDisable"/>.</summary>
    internal bool IsLive { get; set; }

    /// <summary>The component's own switch; it acts only while this and its object are active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Scene?.RefreshLiveState(this);
            SceneObject?.Scene?.NotifyShapeChanged(SceneObject);
        }
    }

    public bool IsActiveAndEnabled => _enabled && SceneObject is { ActiveInHierarchy: true };

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs a routine that yields null (next frame), <see cref="WaitForEndOfFrame"/> or <see cref="WaitForSeconds"/>.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => Scene.Routines.Stop(routine);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
}
