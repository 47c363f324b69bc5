namespace Veltrane.Engine.Scenes;

// Destroying objects, at once or after a delay, with their disable and destroy steps.
public sealed partial class Scene
{
    private readonly List<TimedDestroy> _timedDestroys = new();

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

    private readonly record struct TimedDestroy(SceneObject Target, double DueAt);
}
