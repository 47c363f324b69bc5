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
    private readonly List<(SceneObject target, double dueAt)> _timedDestroys = new();
    private Component[] _orderSnapshot = Array.Empty<Component>();
    private bool _orderDirty = true;

    public Scene(Platform platform, string name = "Scene")
    {
        Platform = platform;
        Name = name;
        Routines = new RoutineRunner(platform.Time);
    }

    public string Name { get; }

    public Platform Platform { get; }

    public RoutineRunner Routines { get; }

    public bool IsLoaded { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The camera the scene is seen through (the first one marked main).</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Ordered())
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
        o.DetachFromParent();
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
        foreach (var c in Ordered())
            if (c is T t) return t;
        return null;
    }

    /// <summary>Every component in scene order: depth first, an object's own before its children's.</summary>
    public IReadOnlyList<Component> Components() => Ordered();

    // Loops of the frame walk the array itself: a foreach over the interface would box an enumerator each time.
    private Component[] Ordered()
    {
        RebuildOrder();
        return _orderSnapshot;
    }

    public void Load()
    {
        if (IsLoaded) throw new InvalidOperationException("The scene is already loaded.");
        IsLoaded = true;
        var all = Components();
        foreach (var c in all)
            Create(c);
        foreach (var c in all)
            RefreshLiveState(c);
    }

    internal void Attach(SceneObject o)
    {
        foreach (var node in o.SelfAndDescendants())
            node.Scene = this;
        _orderDirty = true;
        if (!IsLoaded) return;
        var added = o.SelfAndDescendants().SelectMany(n => n.Components).ToArray();
        foreach (var c in added) Create(c);
        foreach (var c in added) RefreshLiveState(c);
    }

    internal void Attach(Component c)
    {
        _orderDirty = true;
        if (!IsLoaded) return;
        Create(c);
        RefreshLiveState(c);
    }

    private static void Create(Component c)
    {
        if (c.IsCreated) return;
        c.IsCreated = true;
        c.OnCreate();
    }

    internal void RefreshLiveState(SceneObject o)
    {
        if (!IsLoaded) return;
        foreach (var node in o.SelfAndDescendants())
            foreach (var c in node.Components.ToArray())
                RefreshLiveState(c);
    }

    internal void RefreshLiveState(Component c)
    {
        if (!IsLoaded || !c.IsCreated || c.SceneObject.IsDestroyed) return;
        var shouldBeLive = c.IsActiveAndEnabled;
        if (shouldBeLive == c.IsLive) return;
        c.IsLive = shouldBeLive;
        if (shouldBeLive) c.OnEnable();
        else c.OnDisable();
    }

    /// <summary>First-frame steps that are due, then every enabled component's per-frame step.</summary>
    internal void RunUpdate()
    {
        var all = Ordered();
        foreach (var c in all)
        {
            if (!c.IsStarted && c.IsLive)
            {
                c.IsStarted = true;
                c.OnStart();
            }
        }
        foreach (var c in all)
            if (c.IsLive) c.OnUpdate();
    }

    internal void RunLateUpdate()
    {
        foreach (var c in Ordered())
            if (c.IsLive) c.OnLateUpdate();
    }

    /// <summary>One immediate-mode interface pass; the renderer calls it while drawing labels.</summary>
    public void RunGui()
    {
        foreach (var c in Ordered())
            if (c.IsLive) c.OnGui();
    }

    public void SetPaused(bool paused)
    {
        foreach (var c in Ordered())
            if (c.IsLive) c.OnPause(paused);
    }

    /// <summary>Destroys the object after a delay in seconds of unscaled time.</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0f)
    {
        if (delaySeconds <= 0f)
        {
            DestroyNow(target);
            return;
        }
        _timedDestroys.Add((target, Platform.Time.UnscaledTime + delaySeconds));
    }

    internal void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        var now = Platform.Time.UnscaledTime;
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].dueAt > now) continue;
            var target = _timedDestroys[i].target;
            _timedDestroys.RemoveAt(i);
            DestroyNow(target);
        }
    }

    private void DestroyNow(SceneObject target)
    {
        if (target.IsDestroyed) return;
        foreach (var node in target.SelfAndDescendants().ToArray())
        {
            foreach (var c in node.Components)
            {
                if (c.IsLive)
                {
                    c.IsLive = false;
                    c.OnDisable();
                }
                Routines.StopAll(c);
                c.OnDestroy();
            }
            node.IsDestroyed = true;
        }
        if (target.Parent is null) _roots.Remove(target);
        else target.DetachFromParent();
        _orderDirty = true;
    }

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
}
