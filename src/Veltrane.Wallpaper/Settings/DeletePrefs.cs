using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Settings;

/// <summary>
/// Removes the engine's own analytics and session entries once, at creation. This engine keeps no
/// such entries, so there is nothing to delete; the user's settings are never touched. Only an entry
/// that is there is deleted: a start-up write would wait out a lock another process holds.
/// </summary>
public sealed class DeletePrefs : Component
{
    /// <summary>Entries an engine might keep for itself; none of them is a setting of ours.</summary>
    internal static readonly string[] EngineEntries = { "engine.analytics.userid", "engine.player.sessioncount", "engine.player.sessionid" };

    protected override void OnCreate()
    {
        var store = Platform.Prefs.Store;
        foreach (var name in EngineEntries)
            if (store.Contains(name)) store.Delete(name);
    }
}
