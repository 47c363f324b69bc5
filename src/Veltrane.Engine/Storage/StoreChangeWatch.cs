using Microsoft.Data.Sqlite;
using Veltrane.Engine.Logging;

namespace Veltrane.Engine.Storage;

/// <summary>
/// Notices that another connection (the other process over the same file) has committed to the store, and
/// then runs a re-read inside one read transaction, so every load the re-read makes sees that same
/// commit. It looks at most once every <see cref="Interval"/> by the wall clock, and only through
/// PRAGMA data_version, which costs no file read; and at once in a frame with a key or button
/// pressed or released, before the frame's steps act on it. A store that cannot be read at the moment is left
/// alone and looked at again a second later: the re-read does not run, so nothing falls back to a
/// default.
/// </summary>
public sealed class StoreChangeWatch : IFrameService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private readonly SqlitePreferenceStore _store;
    private readonly Log _log;
    private readonly Action _reread;
    private readonly Func<SqliteConnection, bool> _lookOn;
    private SqliteCommand? _version, _begin, _snapshot, _commit;
    private long? _seen;
    private DateTime? _lastLook;
    private bool _failing;

    /// <summary>Takes the store's present version as seen: make it before the first loads, so no commit slips between.</summary>
    public StoreChangeWatch(SqlitePreferenceStore store, Log log, Action reread)
    {
        _store = store;
        _log = log;
        _reread = reread;
        _lookOn = LookOn;
        try
        {
            _seen = store.WithConnection(DataVersion);
        }
        catch (SqliteException)
        {
            // Unknown: the first look that can read the store re-reads it.
        }
    }

    /// <summary>Before the frame's steps, so a frame that reads a change also shows it.</summary>
    public FramePhase Phase => FramePhase.SampleDevices;

    public void Advance(Platform platform)
    {
        var now = platform.WallClock.Now;
        // A key or a click may change a setting from its present value in this very frame (the next
        // quality, say), so it looks at once rather than act on a value another process replaced.
        var acting = platform.Keyboard.AnyPressOrRelease || platform.Pointer.AnyAction;
        // A clock set back starts the wait again rather than holding looks off until it catches up.
        if (!acting && _lastLook is { } last && now >= last && now - last < Interval) return;
        _lastLook = now;
        Look();
    }

    /// <summary>Looks once, now; true when another connection had committed and the re-read ran.</summary>
    public bool Look()
    {
        try
        {
            var ran = _store.WithConnection(_lookOn);
            if (_failing)
            {
                _failing = false;
                _log.Info($"The preference store {_store.Path} can be read again.");
            }
            return ran;
        }
        catch (SqliteException e)
        {
            if (!_failing)
                _log.Warning($"Could not look for changes in the preference store {_store.Path}: {e.Message}; trying again every second.");
            _failing = true;
            return false;
        }
    }

    private bool LookOn(SqliteConnection connection)
    {
        // Made once: the connection disposes them when it closes.
        _version ??= Command(connection, "PRAGMA data_version");
        _begin ??= Command(connection, "BEGIN");
        _snapshot ??= Command(connection, "SELECT count(*) FROM sqlite_schema");
        _commit ??= Command(connection, "COMMIT");

        if ((long)_version.ExecuteScalar()! == _seen) return false;
        _begin.ExecuteNonQuery();
        try
        {
            // The first read fixes the snapshot that every read until COMMIT sees.
            _snapshot.ExecuteScalar();
            // Taken as seen before the re-read: a re-read that throws is not repeated every second.
            _seen = (long)_version.ExecuteScalar()!;
            _reread();
            return true;
        }
        finally
        {
            _commit.ExecuteNonQuery();
        }
    }

    private static long DataVersion(SqliteConnection connection)
    {
        using var command = Command(connection, "PRAGMA data_version");
        return (long)command.ExecuteScalar()!;
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }
}
