using Veltrane.Engine;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings.Actions;
using Veltrane.Wallpaper.Settings.Hooks;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// A settings window's enable hook: each time the window opens, its variables are read back from
/// the store (a value that differs notifies its listeners), so its controls show what is stored.
/// </summary>
public static class LoadOnEnable
{
    public static LoadAction Add(SceneObject host, Platform platform, params ITrackedVariable?[] variables)
    {
        var load = new LoadAction(platform.Prefs, platform.Log);
        load._variables.AddRange(variables);
        var loadEvent = new TrackedEvent("load " + host.Name);
        loadEvent.Register(load.Do);
        host.AddComponent(new OnEnableListHook { _eventList = { loadEvent } });
        return load;
    }
}
