using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings;
using Veltrane.Wallpaper.Settings.Hooks;

namespace Veltrane.Wallpaper.SceneSetup;

/// <summary>
/// A settings window's enable hook: each time the window opens, the settings table's rows that the
/// window shows are read back from the store (a value that differs is applied, as a save would), so
/// its controls show what is stored.
/// </summary>
public static class LoadOnEnable
{
    public static void Add(SceneObject window, SettingsTable table, string name)
    {
        var loadEvent = new TrackedEvent("load " + window.Name);
        loadEvent.Register(() => table.Follow(name, log: false));
        window.AddComponent(new OnEnableListHook { _eventList = { loadEvent } });
    }
}
