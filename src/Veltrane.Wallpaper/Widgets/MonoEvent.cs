/*
 * Passes four lifecycle callbacks on to arrays of shared events, with RaiseAll as their common
 * path.
 */
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Widgets;

/// <summary>Raises shared events at lifecycle moments, each array from its last element to its first.</summary>
public sealed class MonoEvent : Component
{
    public SharedEvent?[]? enable;
    public SharedEvent?[]? disable;
    public SharedEvent?[]? awake;
    public SharedEvent?[]? start;

    protected override void OnCreate() => RaiseAll(awake);

    protected override void OnStart() => RaiseAll(start);

    protected override void OnEnable() => RaiseAll(enable);

    protected override void OnDisable() => RaiseAll(disable);

    private static void RaiseAll(SharedEvent?[]? events)
    {
        // An unset array raises nothing and a null entry is skipped: [a, null, b] raises b, then
        // a.
        if (events is null) return;
        for (var i = events.Length - 1; i >= 0; i--)
            events[i]?.Raise();
    }
}
