using System.Globalization;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Timing;

namespace Veltrane.Engine.Storage;

/// <summary>
/// Opens the preference file and always hands back a usable store. A file that is not a readable
/// store is renamed aside, never deleted or overwritten, and a fresh one takes its place, under a lock
/// file beside it ("&lt;name&gt;.lock") so processes started together agree on one; when no
/// file can be used at all the settings live in memory for this run.
/// </summary>
public static class PreferenceStoreFactory
{
    /// <summary>How many "-N" counters to try when a set-aside name is taken.</summary>
    private const int MaxAsideAttempts = 1000;

    public static IPreferenceStore Open(string path, Log log) => Open(path, log, new SystemWallClock());

    public static IPreferenceStore Open(string path, Log log, IWallClock clock)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return SqlitePreferenceStore.Open(path, log);
        }
        catch (PreferenceStoreTooNewException e)
        {
            return TooNew(path, e, log);
        }
        catch (Exception e)
        {
            // Perhaps another process is replacing the file this moment: look again under the lock.
            return OpenUnderLock(path, e, log, clock);
        }
    }

    /// <summary>How long a process waits for another that is replacing the same unreadable store.</summary>
    internal static readonly TimeSpan ReplaceLockWait = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Opens the store again while holding the advisory lock file "&lt;name&gt;.lock" beside it, and
    /// there sets an unreadable file aside and makes a fresh one, so two processes started together
    /// agree on one store: the one that waited finds the fresh store made and opens it.
    /// </summary>
    private static IPreferenceStore OpenUnderLock(string path, Exception first, Log log, IWallClock clock)
    {
        using var held = ReplaceLock.Take(path + ".lock", ReplaceLockWait, out var lockProblem);
        if (held is null)
        {
            if (first is not PreferenceStoreUnreadableException) return InMemory(path, first, log);
            log.Error($"The preference store {path} is unreadable ({first.Message}), and its lock file {path}.lock cannot be taken " +
                      $"({lockProblem}); settings are kept in memory for this run.");
            return new InMemoryPreferenceStore();
        }
        try
        {
            return SqlitePreferenceStore.Open(path, log);
        }
        catch (PreferenceStoreUnreadableException e)
        {
            return ReplaceUnreadable(path, e.Message, log, clock);
        }
        catch (PreferenceStoreTooNewException e)
        {
            return TooNew(path, e, log);
        }
        catch (Exception e)
        {
            return InMemory(path, e, log);
        }
    }

    private static IPreferenceStore TooNew(string path, PreferenceStoreTooNewException e, Log log)
    {
        log.Error($"The preference store {path} was written by a newer Veltrane ({e.Message}); " +
                  "it is left untouched and settings are kept in memory for this run.");
        return new InMemoryPreferenceStore();
    }

    /// <summary>Called with the lock held.</summary>
    private static IPreferenceStore ReplaceUnreadable(string path, string reason, Log log, IWallClock clock)
    {
        string aside;
        try
        {
            aside = MoveAside(path, clock.Now);
        }
        catch (Exception e)
        {
            log.Error($"The preference store {path} is unreadable ({reason}) and could not be moved aside ({e.Message}); " +
                      "settings are kept in memory for this run.");
            return new InMemoryPreferenceStore();
        }
        log.Error($"The preference store {path} is unreadable ({reason}); moved it to {aside} and starting with defaults.");
        try
        {
            return SqlitePreferenceStore.Open(path, log);
        }
        catch (Exception e)
        {
            return InMemory(path, e, log);
        }
    }

    private static IPreferenceStore InMemory(string path, Exception e, Log log)
    {
        log.Error($"The preference store {path} cannot be opened ({e.Message}); settings are kept in memory for this run.");
        return new InMemoryPreferenceStore();
    }

    /// <summary>
    /// Renames the file to "&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;" (with "-N" when that is taken) and
    /// its journal files beside it, since a stale journal would otherwise be applied to the fresh store.
    /// </summary>
    private static string MoveAside(string path, DateTime now)
    {
        var stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 0; n < MaxAsideAttempts; n++)
        {
            var candidate = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || File.Exists(candidate + "-wal") || File.Exists(candidate + "-shm")) continue;
            try
            {
                File.Move(path, candidate, overwrite: false);
            }
            catch (IOException) when (File.Exists(candidate))
            {
                continue;
            }
            foreach (var journal in new[] { "-wal", "-shm" })
                if (File.Exists(path + journal))
                    File.Move(path + journal, candidate + journal, overwrite: false);
            return candidate;
        }
        throw new IOException($"every name from {stem} to {stem}-{MaxAsideAttempts - 1} is taken");
    }
}
