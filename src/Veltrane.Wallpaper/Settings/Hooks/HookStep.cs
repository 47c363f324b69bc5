using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Hooks;

/// <summary>The object part of every hook: raise the event with the hook's object, or with what the selector makes of it.</summary>
internal static class HookStep
{
    public static void RaiseWithObject(Component hook, TrackedEvent<SceneObject>? withObject, ObjectSelector? select)
    {
        if (withObject is null) return;
        var target = hook.SceneObject;
        if (select is not null) target = select.Select(target);
        withObject.Raise(target);
    }
}
