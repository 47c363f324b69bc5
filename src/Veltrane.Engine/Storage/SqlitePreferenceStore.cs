using Microsoft.Data.Sqlite;
using Veltrane.Engine.Logging;

namespace Veltrane.Engine.Storage;

/// <summary>
/// The preference store in one SQLite file. Every write, or batch of writes (<see cref="WriteTogether"/>),
/// is its own transaction in a WAL journal, so a crash or a kill leaves each entry (each batch) with its
/// old or its new values, and a second process (the
/// settings window beside the wallpaper) may use the same file: a write waits up to
/// <see cref="BusyTimeoutMilliseconds"/> for the other's lock. Floats are kept as their 32 bits, so
/// every value, NaN and −0 included, reads back exactly as written.
/// </summary>
/// <remarks>
/// A value that cannot be written (a full disk, a lock held too long) stays in force in memory:
/// reads return it, and it is written with the next save or by <see cref="RetryUnsaved"/>, so
/// nothing chosen is lost once there is room. The first such failure of a run is logged. A store
/// opened read-only (<see cref="ReadOnlyReason"/>) keeps every change in memory for the run.
/// <see cref="Open"/> itself throws; the <see cref="PreferenceStoreFactory"/> turns that into a
/// usable store.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>The format this code reads and writes, kept in PRAGMA user_version.</summary>
    public const int FormatVersion = 1;

    public const int BusyTimeoutMilliseconds = 5000;

    /// <summary>PRAGMA application_id of our files ("VELT"), which tells them from other SQLite files.</summary>
    internal const int ApplicationId = 0x56454C54;

    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string TextKind = "text";

    /// <summary>An int or float entry is at most this long; anything longer is not ours and is not read.</summary>
    private const int NumberMaxBytes = 64;

    private readonly SqliteConnection _connection;
    private readonly Log _log;
    private readonly SqliteCommand _select;
    private readonly SqliteCommand _exists;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly object _gate = new();

    /// <summary>Values in force that the file does not hold yet, in the order they were set; a null kind is a deletion.</summary>
    private readonly OrderedDictionary<string, (string? Kind, object? Value)> _unsaved = new(StringComparer.Ordinal);

    /// <summary>The entries of the batch under way, in the order they were set; null outside a batch.</summary>
    private OrderedDictionary<string, (string? Kind, object? Value)>? _batch;

    private int _batchDepth;

    private bool _failureLogged;
    private bool _disposed;

    private SqlitePreferenceStore(string path, SqliteConnection connection, string? readOnlyReason, Log log)
    {
        Path = path;
        _connection = connection;
        ReadOnlyReason = readOnlyReason;
        _log = log;
        // The size is read before the value, and the value only when it fits: SQLite knows a
        // value's length without loading it, so a huge entry costs nothing to refuse.
        _select = Prepare(
            "SELECT kind, octet_length(value), CASE WHEN octet_length(value) <= $max THEN value END " +
            "FROM entries WHERE name = $name", "$name", "$max");
        _exists = Prepare("SELECT 1 FROM entries WHERE name = $name", "$name");
        _upsert = Prepare(
            "INSERT INTO entries (name, kind, value) VALUES ($name, $kind, $value) " +
            "ON CONFLICT (name) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$name", "$kind", "$value");
        _delete = Prepare("DELETE FROM entries WHERE name = $name", "$name");
        if (readOnlyReason is not null)
            _log.Warning($"The preference store {path} cannot be written ({readOnlyReason}); its settings are used, " +
                         "but changes will not be kept after this run.");
    }

    public string Path { get; }

    /// <summary>A pause after each entry is written, inside its transaction: lets a kill test land between entries.</summary>
    internal TimeSpan PauseAfterEachEntry { get; set; }

    /// <summary>Why the file is open read-only, or null when it takes writes.</summary>
    public string? ReadOnlyReason { get; }

    /// <summary>True while a value that was set is not in the file yet (never for a read-only store, which writes nothing).</summary>
    public bool HasUnsaved
    {
        get
        {
            lock (_gate) return ReadOnlyReason is null && _unsaved.Count > 0;
        }
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it when the file is absent or empty.
    /// Throws <see cref="PreferenceStoreUnreadableException"/> for a file that is not a readable
    /// store, <see cref="PreferenceStoreTooNewException"/> for a later format, and
    /// <see cref="SqliteException"/> when the file cannot be opened at all.
    /// </summary>
    public static SqlitePreferenceStore Open(string path, Log log) => Open(path, log, BusyTimeoutMilliseconds);

    internal static SqlitePreferenceStore Open(string path, Log log, int busyTimeoutMilliseconds)
    {
        var (connection, readOnlyReason) = SqliteStoreFile.Open(path, busyTimeoutMilliseconds);
        return new SqlitePreferenceStore(path, connection, readOnlyReason, log);
    }

    public bool TryGetInt(string name, out int value)
    {
        value = 0;
        if (TryRead(name, IntKind, NumberMaxBytes, out var stored, out _) != StoredText.Read || stored is not long number) return false;
        if (number is < int.MinValue or > int.MaxValue) return false;
        value = (int)number;
        return true;
    }

    public bool TryGetFloat(string name, out float value)
    {
        value = 0;
        if (TryRead(name, FloatKind, NumberMaxBytes, out var stored, out _) != StoredText.Read || stored is not long bits) return false;
        if (bits is < int.MinValue or > int.MaxValue) return false;
        value = BitConverter.Int32BitsToSingle((int)bits);
        return true;
    }

    public bool TryGetString(string name, out string value) => TryGetString(name, int.MaxValue, out value, out _) == StoredText.Read;

    public StoredText TryGetString(string name, int maxBytes, out string value, out long storedBytes)
    {
        value = "";
        var found = TryRead(name, TextKind, maxBytes, out var stored, out storedBytes);
        if (found != StoredText.Read) return found;
        if (stored is not string text) return StoredText.Absent;
        value = text;
        return StoredText.Read;
    }

    public void SetInt(string name, int value) => Write(name, IntKind, (long)value);

    public void SetFloat(string name, float value) => Write(name, FloatKind, (long)BitConverter.SingleToInt32Bits(value));

    public void SetString(string name, string value) => Write(name, TextKind, value);

    public bool Contains(string name)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (Pending(name) is { } pending) return pending.Kind is not null;
            try
            {
                _exists.Parameters[0].Value = name;
                return _exists.ExecuteScalar() is not null;
            }
            catch (SqliteException e)
            {
                _log.Error($"Could not read the preference '{name}' from {Path}: {e.Message}");
                return false;
            }
        }
    }

    public void Delete(string name) => Write(name, null, null);

    public bool WriteTogether(Action writes)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _batchDepth++;
            _batch ??= new OrderedDictionary<string, (string? Kind, object? Value)>(StringComparer.Ordinal);
            var saved = true;
            try
            {
                writes();
            }
            finally
            {
                // Also when the writes throw: what they set is in force, and later writes are no batch's.
                if (--_batchDepth == 0) saved = CommitBatch();
            }
            return saved;
        }
    }

    private bool CommitBatch()
    {
        var batch = _batch!;
        _batch = null;
        if (batch.Count == 0) return ReadOnlyReason is null && _unsaved.Count == 0;
        // Queued behind any earlier unsaved values, which are older choices; all go in one transaction.
        foreach (var (name, entry) in batch)
        {
            _unsaved.Remove(name);
            _unsaved.Add(name, entry);
        }
        return ReadOnlyReason is null && TryWriteUnsaved();
    }

    /// <summary>A value set but not in the file yet: the batch's first, then an earlier save's that failed.</summary>
    private (string? Kind, object? Value)? Pending(string name)
    {
        if (_batch is not null && _batch.TryGetValue(name, out var batched)) return batched;
        if (_unsaved.TryGetValue(name, out var unsaved)) return unsaved;
        return null;
    }

    /// <summary>Writes the values that earlier saves could not, in one transaction; a failure keeps them for the next try.</summary>
    public void RetryUnsaved()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (ReadOnlyReason is null && _unsaved.Count > 0) TryWriteUnsaved();
        }
    }

    /// <summary>
    /// Runs <paramref name="use"/> on this store's own connection while no other call can use it, so
    /// a caller can read what connection-bound state SQLite keeps (PRAGMA data_version) or hold one
    /// read transaction over several loads. Its <see cref="SqliteException"/>s reach the caller.
    /// </summary>
    public T WithConnection<T>(Func<SqliteConnection, T> use)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return use(_connection);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            // The last chance for values a full disk refused; the run is ending.
            if (ReadOnlyReason is null && _unsaved.Count > 0 && !TryWriteUnsaved())
                _log.Error($"{_unsaved.Count} preference(s) could not be saved to {Path} and are lost: {string.Join(", ", _unsaved.Keys)}.");
            _disposed = true;
            _select.Dispose();
            _exists.Dispose();
            _upsert.Dispose();
            _delete.Dispose();
            _connection.Dispose();
        }
    }

    private StoredText TryRead(string name, string kind, long maxBytes, out object? stored, out long storedBytes)
    {
        stored = null;
        storedBytes = 0;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (Pending(name) is { } pending)
            {
                if (pending.Kind != kind) return StoredText.Absent;
                stored = pending.Value;
                return StoredText.Read;
            }
            try
            {
                _select.Parameters[0].Value = name;
                _select.Parameters[1].Value = maxBytes;
                using var reader = _select.ExecuteReader();
                if (!reader.Read() || reader.GetString(0) != kind) return StoredText.Absent;
                storedBytes = reader.GetInt64(1);
                if (reader.IsDBNull(2)) return StoredText.TooLarge;
                stored = reader.GetValue(2);
                return StoredText.Read;
            }
            catch (SqliteException e)
            {
                _log.Error($"Could not read the preference '{name}' from {Path}: {e.Message}");
                return StoredText.Absent;
            }
        }
    }

    private void Write(string name, string? kind, object? value)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batch is not null)
            {
                _batch.Remove(name);
                _batch.Add(name, (kind, value));
                return;
            }
            if (ReadOnlyReason is not null || _unsaved.Count > 0)
            {
                // Set it afresh, so it goes last: the earlier unsaved values are older choices.
                _unsaved.Remove(name);
                _unsaved.Add(name, (kind, value));
                if (ReadOnlyReason is null) TryWriteUnsaved();
                return;
            }
            try
            {
                WriteWithRoomRetry(name, kind, value);
            }
            catch (SqliteException e)
            {
                _unsaved.Add(name, (kind, value));
                ReportFailure(name, e);
            }
        }
    }

    /// <summary>One statement in autocommit mode: its own transaction.</summary>
    private void WriteWithRoomRetry(string name, string? kind, object? value)
    {
        try
        {
            WriteOne(name, kind, value);
            if (PauseAfterEachEntry > TimeSpan.Zero) Thread.Sleep(PauseAfterEachEntry);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SQLitePCL.raw.SQLITE_FULL)
        {
            // The journal may hold most of the room the disk has left: fold it into the file,
            // empty it, and try once more.
            Checkpoint();
            WriteOne(name, kind, value);
        }
    }

    private bool TryWriteUnsaved()
    {
        try
        {
            try
            {
                WriteUnsavedTransaction();
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SQLitePCL.raw.SQLITE_FULL)
            {
                Checkpoint();
                WriteUnsavedTransaction();
            }
        }
        catch (SqliteException e)
        {
            ReportFailure(_unsaved.GetAt(_unsaved.Count - 1).Key, e);
            return false;
        }
        var count = _unsaved.Count;
        _unsaved.Clear();
        if (_failureLogged) _log.Info($"{count} preference(s) that could not be saved earlier are now saved to {Path}.");
        return true;
    }

    private void WriteUnsavedTransaction()
    {
        using var transaction = _connection.BeginTransaction(deferred: false);
        foreach (var (name, (kind, value)) in _unsaved)
        {
            _upsert.Transaction = transaction;
            _delete.Transaction = transaction;
            WriteOne(name, kind, value);
            if (PauseAfterEachEntry > TimeSpan.Zero) Thread.Sleep(PauseAfterEachEntry);
        }
        transaction.Commit();
        _upsert.Transaction = null;
        _delete.Transaction = null;
    }

    private void WriteOne(string name, string? kind, object? value)
    {
        if (kind is null)
        {
            _delete.Parameters[0].Value = name;
            _delete.ExecuteNonQuery();
            return;
        }
        _upsert.Parameters[0].Value = name;
        _upsert.Parameters[1].Value = kind;
        _upsert.Parameters[2].Value = value;
        _upsert.ExecuteNonQuery();
    }

    private void Checkpoint()
    {
        try
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // The retry that follows reports the failure that matters.
        }
    }

    private void ReportFailure(string name, SqliteException e)
    {
        _upsert.Transaction = null;
        _delete.Transaction = null;
        if (_failureLogged) return;
        _failureLogged = true;
        _log.Error($"Could not save the preference '{name}' to {Path} ({e.Message}); it stays in force for this run, " +
                   "and unsaved settings are tried again with the next save and every 30 seconds.");
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var p in parameters)
            command.Parameters.Add(new SqliteParameter { ParameterName = p });
        return command;
    }
}
