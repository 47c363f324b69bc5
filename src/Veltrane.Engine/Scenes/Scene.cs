using Veltrane.Engine.Rendering;
using Veltrane.Engine.Timing;

namespace Veltrane.Engine.Scenes;

/// <summary>
/// Owns the objects of one scene and runs their component steps. Loading runs every creation step,
/// then the enable step of every active component. The frame phases are driven by <see cref="FrameLoop"/>.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _order = new();
    private readonly List<TimedDestroy> _timedDestroys = new();
    private Component[] _orderSnapshot = Array.Empty<Component>();
    private bool _orderDirty = true;
    private bool _loading;

    public Scene(Platform platform, string name = "Scene")
    {
        Platform = platform;
        Name = name;
        Routines = new RoutineRunner(platform);
    }

    public string Name { get; }

    public Platform Platform { get; }

    public RoutineRunner Routines { get; }

    public bool IsLoaded { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The camera the scene is seen through (the first enabled one marked main).</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Ordered)
                if (c is Camera { IsMain: true } camera && camera.IsActiveAndEnabled) return camera;
            return null;
        }
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) parent.AddChild(o);
        else AddRoot(o);
        return o;
    }

    public SceneObject AddRoot(SceneObject o)
    {
        if (o.Parent is null && o.Scene == this && _roots.Contains(o)) return o;
        if (o.Parent is not null) o.DetachFromParent();
        else o.Scene?.RemoveRoot(o);
        _roots.Add(o);
        Attach(o);
        return o;
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        _orderDirty = true;
    }

    /// <summary>The first object with this name anywhere in the scene, depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name) return root;
            if (root.Find(name) is { } found) return found;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in Ordered)
            if (c is T t) return t;
        return null;
    }

    /// <summary>Every component in scene order: depth first, an object's own before its children's.</summary>
    public IReadOnlyList<Component> Components() => Ordered;

    // The frame path loops over the array itself: a foreach over the interface would allocate an enumerator.
    private Component[] Ordered
    {
        get
        {
            RebuildOrder();
            return _orderSnapshot;
        }
    }

    /// <summary>Runs every creation step, then the enable step of every active component.</summary>
    public void Load()
    {
        if (IsLoaded || _loading) throw new InvalidOperationException("The scene is already loaded.");
        var previous = Platform.Dispatcher.Install();
        try
        {
            _loading = true;
            // A creation step may add objects; they are created in a further pass, still before any enable step.
            bool createdAny;
            do
            {
                createdAny = false;
                foreach (var c in Ordered)
                {
                    if (c.IsCreated || c.SceneObject.IsDestroyed) continue;
                    Create(c);
                    createdAny = true;
                }
            } while (createdAny);
            _loading = false;
            IsLoaded = true;
            foreach (var c in Ordered)
                RefreshLiveState(c);
        }
        finally
        {
            _loading = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    internal void Attach(SceneObject o)
    {
        SetScene(o);
        _orderDirty = true;
        if (!IsLoaded) return;
        CreateTree(o);
        RefreshTree(o);
    }

    internal void Attach(Component c)
    {
        _orderDirty = true;
        if (!IsLoaded) return;
        Create(c);
        RefreshLiveState(c);
    }

    private void SetScene(SceneObject o)
    {
        o.Scene = this;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            SetScene(children[i]);
    }

    private void CreateTree(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            Create(components[i]);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            CreateTree(children[i]);
    }

    private void Create(Component c)
    {
        if (c.IsCreated) return;
        c.IsCreated = true;
        Invoke(c, Step.Create);
    }

    internal void RefreshLiveState(SceneObject o)
    {
        if (IsLoaded) RefreshTree(o);
    }

    // Index loops: a hook may add components or children while the walk runs.
    private void RefreshTree(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            RefreshLiveState(components[i]);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            RefreshTree(children[i]);
    }

    internal void RefreshLiveState(Component c)
    {
        if (!IsLoaded || !c.IsCreated || c.SceneObject.IsDestroyed) return;
        var shouldBeLive = c.IsActiveAndEnabled;
        if (shouldBeLive == c.IsLive) return;
        c.IsLive = shouldBeLive;
        Invoke(c, shouldBeLive ? Step.Enable : Step.Disable);
    }

    /// <summary>First-frame steps that are due, then every enabled component's per-frame step.</summary>
    internal void RunUpdate()
    {
        // Components added during this pass are not in this snapshot: their first frame is the next one.
        var all = Ordered;
        foreach (var c in all)
        {
            if (c.IsStarted || !c.IsLive) continue;
            c.IsStarted = true;
            Invoke(c, Step.Start);
        }
        foreach (var c in all)
            if (c.IsLive && c.IsStarted) Invoke(c, Step.Update);
    }

    internal void RunLateUpdate()
    {
        foreach (var c in Ordered)
            if (c.IsLive && c.IsStarted) Invoke(c, Step.LateUpdate);
    }

    /// <summary>One immediate-mode interface pass; the renderer calls it while drawing labels.</summary>
    public void RunGui()
    {
        foreach (var c in Ordered)
            if (c.IsLive && c.IsStarted) Invoke(c, Step.Gui);
    }

    public void SetPaused(bool paused)
    {
        foreach (var c in Ordered)
            if (c.IsLive) Invoke(c, paused ? Step.Pause : Step.Resume);
    }

    /// <summary>
    /// Destroys the object and everything below it: disable steps, then destroy steps, then it leaves
    /// the scene. With a delay (seconds of unscaled time) it happens at the end of the frame the delay
    /// has passed.
    /// </summary>
    public void Destroy(SceneObject target, float delaySeconds = 0f)
    {
        if (float.IsPositiveInfinity(delaySeconds)) return;
        if (!(delaySeconds > 0f))
        {
            // Zero, negative or not a number: at once.
            DestroyNow(target);
            return;
        }
        _timedDestroys.Add(new TimedDestroy(target, Platform.Time.UnscaledTime + delaySeconds));
    }

    internal void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        var now = Platform.Time.UnscaledTime;
        // In the order they were asked for; a destroy step may ask for more, which are checked too.
        for (var i = 0; i < _timedDestroys.Count;)
        {
            var entry = _timedDestroys[i];
            if (entry.DueAt > now)
            {
                i++;
                continue;
            }
            _timedDestroys.RemoveAt(i);
            DestroyNow(entry.Target);
        }
    }

    private void DestroyNow(SceneObject target)
    {
        if (target.IsDestroyed || target.Scene != this) return;
        // Marked first, so no hook below can enable any of them again.
        MarkDestroyed(target);
        DisableTree(target);
        DestroyTree(target);
        if (target.Parent is null) _roots.Remove(target);
        else target.DetachFromParent();
        _orderDirty = true;
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            MarkDestroyed(children[i]);
    }

    private void DisableTree(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsLive) continue;
            c.IsLive = false;
            Invoke(c, Step.Disable);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            DisableTree(children[i]);
    }

    private void DestroyTree(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            Routines.StopAll(c);
            // Only what was created hears of its end.
            if (c.IsCreated) Invoke(c, Step.Destroy);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            DestroyTree(children[i]);
    }

    private enum Step
    {
        Create,
        Enable,
        Disable,
        Start,
        Update,
        LateUpdate,
        Gui,
        Pause,
        Resume,
        Destroy,
    }

    // A step that throws is reported and the frame goes on with the next component.
    private void Invoke(Component c, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Create: c.OnCreate(); break;
                case Step.Enable: c.OnEnable(); break;
                case Step.Disable: c.OnDisable(); break;
                case Step.Start: c.OnStart(); break;
                case Step.Update: c.OnUpdate(); break;
                case Step.LateUpdate: c.OnLateUpdate(); break;
                case Step.Gui: c.OnGui(); break;
                case Step.Pause: c.OnPause(true); break;
                case Step.Resume: c.OnPause(false); break;
                case Step.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e) when (Platform.CatchStepExceptions)
        {
            Platform.ReportException(e, $"{c.GetType().Name} on '{c.SceneObject.Name}', {StepName(step)}");
        }
    }

    private static string StepName(Step step) => step switch
    {
        Step.Pause or Step.Resume => "OnPause",
        _ => "On" + step,
    };

    private void RebuildOrder()
    {
        if (!_orderDirty) return;
        _order.Clear();
        foreach (var root in _roots)
            Collect(root);
        _orderSnapshot = _order.ToArray();
        _orderDirty = false;
    }

    private void Collect(SceneObject o)
    {
        _order.AddRange(o.Components);
        foreach (var child in o.Children)
            Collect(child);
    }

    internal void MarkOrderDirty() => _orderDirty = true;

    private readonly record struct TimedDestroy(SceneObject Target, double DueAt);
}
