/*
 * Holds the tree that a scene walks: each node keeps its parent, ordered children and components.
 * Changes to the tree or to active flags are made here and then passed to the owning scene, which
 * marks its component order stale, runs the creation, enable or disable steps that follow, and
 * tells shape listeners. Without a scene the same calls only edit the tree, and the steps wait
 * until it joins a loaded one.
 */
namespace Veltrane.Engine.Scenes;

/// <summary>A node of the scene: a name, an active flag, ordered children and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public Scene? Scene { get; internal set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active: hiding a node hides everything below it.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// The scene refreshes the whole subtree, but only components whose effective state changed get
    /// a step. Activating a child under an inactive parent runs no OnEnable; that comes when the
    /// parent is activated.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Scene?.RefreshLiveState(this);
        Scene?.NotifyShapeChanged(this);
    }

    /// <summary>Makes <paramref name="child"/> the last child of this object, taking it from where it was.</summary>
    public SceneObject AddChild(SceneObject child)
    {
        // Starts at this object, so adding it to itself is refused too. The check precedes any
        // change, so a throw leaves both trees intact; a cycle would make the recursive walks
        // endless.
        for (var o = this; o is not null; o = o.Parent)
            if (o == child) throw new InvalidOperationException($"'{child.Name}' cannot become a child of itself or of its own descendant.");
        if (child.Parent is not null) child.DetachFromParent();
        else child.Scene?.RemoveRoot(child);
        // Both links must be set before Attach, whose steps depend on ActiveInHierarchy through
        // Parent. Components already created are not created again.
        child.Parent = this;
        _children.Add(child);
        if (Scene is not null) Scene.Attach(child);
        Scene?.NotifyShapeChanged(child);
        return child;
    }

    public SceneObject AddChild(string name) => AddChild(new SceneObject(name));

    internal void DetachFromParent()
    {
        if (Parent is null) return;
        var parent = Parent;
        parent._children.Remove(this);
        parent.Scene?.MarkOrderDirty();
        Parent = null;
        parent.Scene?.NotifyShapeChanged(parent);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        // Set before Attach, because OnCreate and OnEnable can run inside that call and reach the
        // scene through it.
        component.SceneObject = this;
        _components.Add(component);
        Scene?.Attach(component);
        Scene?.NotifyShapeChanged(this);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    /// <summary>The first descendant with this name, depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            if (child.Find(name) is { } found) return found;
        }
        return null;
    }

    /// <summary>This object and all below it, depth first, in child order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        // Evaluated lazily, so changing a child list while it is being walked makes the
        // enumeration throw.
        yield return this;
        foreach (var child in _children)
            foreach (var o in child.SelfAndDescendants())
                yield return o;
    }

    public override string ToString() => Name;
}
