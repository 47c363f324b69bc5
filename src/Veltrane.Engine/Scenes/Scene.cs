using Veltrane.Engine.Rendering;
using Veltrane.Engine.Timing;

namespace Veltrane.Engine.Scenes;

/// <summary>
/// Owns the objects of one scene and runs their component steps. Loading runs every creation step,
/// then the enable step of every active component. The frame phases are driven by <see cref="FrameLoop"/>.
/// </summary>
/// <remarks>
/// Split by job: the objects and their order here; loading and the enable and disable steps in
/// Scene.Lifecycle.cs; the frame's steps in Scene.Steps.cs; destroying in Scene.Destroy.cs.
/// </remarks>
public sealed partial class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _order = new();
    private Component[] _orderSnapshot = Array.Empty<Component>();
    private bool _orderDirty = true;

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

    private void SetScene(SceneObject o)
    {
        o.Scene = this;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            SetScene(children[i]);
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

    /// <summary>
    /// Told when an object's active flag, its children or its components (or their switches) change:
    /// what hangs from the object is laid out and drawn anew by whoever keeps it (an interface canvas).
    /// </summary>
    internal event Action<SceneObject>? ShapeChanged;

    internal void NotifyShapeChanged(SceneObject o) => ShapeChanged?.Invoke(o);
}
