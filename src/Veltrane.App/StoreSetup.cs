/*
 * Chooses the preference store for a run and wraps it in a KeyValueStore. Both OpenDefault
 * overloads resolve a path and pass it to Open, which keeps settings in memory when there is no
 * path and otherwise takes what PreferenceStoreFactory returns, logging which kind it is.
 */
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.App;

/// <summary>Opens the user's preference store for a run; the caller disposes <see cref="KeyValueStore.Store"/> at exit.</summary>
public static class StoreSetup
{
    public static KeyValueStore OpenDefault(Log log) => Open(PreferencePaths.Resolve(), log);

    /// <summary>As <see cref="OpenDefault(Log)"/>, with the variables taken from <paramref name="environment"/>.</summary>
    public static KeyValueStore OpenDefault(Log log, IReadOnlyDictionary<string, string?> environment) =>
        Open(PreferencePaths.Resolve(environment), log);

    private static KeyValueStore Open(string? path, Log log)
    {
        IPreferenceStore store;
        if (path is null)
        {
            log.Error("Neither XDG_CONFIG_HOME nor a home folder is set; settings are kept in memory for this run.");
            store = new InMemoryPreferenceStore();
        }
        else
        {
            store = PreferenceStoreFactory.Open(path, log);
            // The order of the arms matters: the first takes a SQLite store without a
            // ReadOnlyReason, the second the remaining SQLite stores, and the last any other store
            // the factory returned.
            log.Info(store switch
            {
                SqlitePreferenceStore { ReadOnlyReason: null } => $"Preferences: {path}",
                SqlitePreferenceStore => $"Preferences: {path}, read only (changes are kept in memory for this run)",
                _ => $"Preferences: in memory for this run ({path} is not usable)",
            });
        }
        return new KeyValueStore(store, log);
    }
}
