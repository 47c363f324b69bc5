namespace Veltrane.Engine.Scenes;

// Loading, and the creation, enable and disable steps that follow objects joining the scene and
// changing their active state.
public sealed partial class Scene
{
    private bool _loading;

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
}
