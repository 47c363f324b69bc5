using Microsoft.Data.Sqlite;
using Veltrane.Engine.Logging;

namespace Veltrane.Engine.Storage;

/// <summary>
/// The preference store in one SQLite file. Every write is its own transaction in a WAL journal, so
/// a crash or a kill leaves each entry with its old or its new value, and a second process (the
/// settings window beside the wallpaper) may use the same file: a write waits up to
/// <see cref="BusyTimeoutMilliseconds"/> for the other's lock. Floats are kept as their 32 bits, so
/// every value, NaN and −0 included, reads back exactly as written.
/// </summary>
/// <remarks>
/// Failures after opening (a lock held too long, a full disk) are logged and the call does nothing:
/// a read reports no entry, a write is lost. <see cref="Open"/> itself throws; the
/// <see cref="PreferenceStoreFactory"/> turns that into a usable store.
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

    private readonly SqliteConnection _connection;
    private readonly Log _log;
    private readonly SqliteCommand _select;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly object _gate = new();
    private bool _disposed;

    private SqlitePreferenceStore(string path, SqliteConnection connection, Log log)
    {
        Path = path;
        _connection = connection;
        _log = log;
        _select = Prepare("SELECT kind, value FROM entries WHERE name = $name", "$name");
        _upsert = Prepare(
            "INSERT INTO entries (name, kind, value) VALUES ($name, $kind, $value) " +
            "ON CONFLICT (name) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$name", "$kind", "$value");
        _delete = Prepare("DELETE FROM entries WHERE name = $name", "$name");
    }

    public string Path { get; }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it when the file is absent or empty.
    /// Throws <see cref="PreferenceStoreUnreadableException"/> for a file that is not a readable
    /// store, <see cref="PreferenceStoreTooNewException"/> for a later format, and
    /// <see cref="SqliteException"/> when the file cannot be opened at all.
    /// </summary>
    public static SqlitePreferenceStore Open(string path, Log log) => Open(path, log, BusyTimeoutMilliseconds);

    internal static SqlitePreferenceStore Open(string path, Log log, int busyTimeoutMilliseconds) =>
        new(path, SqliteStoreFile.Open(path, busyTimeoutMilliseconds), log);

    public bool TryGetInt(string name, out int value)
    {
        value = 0;
        if (!TryRead(name, IntKind, out var stored) || stored is not long number) return false;
        if (number is < int.MinValue or > int.MaxValue) return false;
        value = (int)number;
        return true;
    }

    public bool TryGetFloat(string name, out float value)
    {
        value = 0;
        if (!TryRead(name, FloatKind, out var stored) || stored is not long bits) return false;
        if (bits is < int.MinValue or > int.MaxValue) return false;
        value = BitConverter.Int32BitsToSingle((int)bits);
        return true;
    }

    public bool TryGetString(string name, out string value)
    {
        value = "";
        if (!TryRead(name, TextKind, out var stored) || stored is not string text) return false;
        value = text;
        return true;
    }

    public void SetInt(string name, int value) => Write(name, IntKind, (long)value);

    public void SetFloat(string name, float value) => Write(name, FloatKind, (long)BitConverter.SingleToInt32Bits(value));

    public void SetString(string name, string value) => Write(name, TextKind, value);

    public bool Contains(string name) => TryRead(name, null, out _);

    public void Delete(string name)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                _delete.Parameters[0].Value = name;
                _delete.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                _log.Error($"Could not delete the preference '{name}' from {Path}: {e.Message}");
            }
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
            _disposed = true;
            _select.Dispose();
            _upsert.Dispose();
            _delete.Dispose();
            _connection.Dispose();
        }
    }

    private bool TryRead(string name, string? kind, out object? stored)
    {
        stored = null;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                _select.Parameters[0].Value = name;
                using var reader = _select.ExecuteReader();
                if (!reader.Read()) return false;
                if (kind is not null && reader.GetString(0) != kind) return false;
                stored = reader.GetValue(1);
                return true;
            }
            catch (SqliteException e)
            {
                _log.Error($"Could not read the preference '{name}' from {Path}: {e.Message}");
                return false;
            }
        }
    }

    private void Write(string name, string kind, object value)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                // One statement in autocommit mode: its own transaction.
                _upsert.Parameters[0].Value = name;
                _upsert.Parameters[1].Value = kind;
                _upsert.Parameters[2].Value = value;
                _upsert.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                _log.Error($"Could not save the preference '{name}' to {Path}: {e.Message}");
            }
        }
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
