using System.Globalization;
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

    private static readonly string[] Columns = { "name", "kind", "value" };

    private readonly SqliteConnection _connection;
    private readonly Log _log;
    private readonly SqliteCommand _select;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly object _gate = new();
    private bool _disposed;

    static SqlitePreferenceStore() => SQLitePCL.Batteries_V2.Init();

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

    internal static SqlitePreferenceStore Open(string path, Log log, int busyTimeoutMilliseconds)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
            // The library's own retry on a busy file, in whole seconds; SQLite's busy timeout below
            // does the fine-grained waiting.
            DefaultTimeout = Math.Max(1, (busyTimeoutMilliseconds + 999) / 1000),
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout = {busyTimeoutMilliseconds}"));
            PrepareFile(connection, path);
            // Normal is crash-safe in WAL mode; it only lets a power cut lose the latest writes, and
            // spares a colour slider an fsync for every step.
            Execute(connection, "PRAGMA synchronous = NORMAL");
            return new SqlitePreferenceStore(path, connection, log);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT)
        {
            connection.Dispose();
            throw new PreferenceStoreUnreadableException(e.Message, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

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

    /// <summary>Creates the schema in an empty file, then checks that the file is a store of ours.</summary>
    private static void PrepareFile(SqliteConnection connection, string path)
    {
        if (IsBlank(connection))
        {
            Execute(connection, "PRAGMA journal_mode = WAL");
            // Immediate: a second process creating the same file waits here, then finds it made.
            Execute(connection, "BEGIN IMMEDIATE");
            if (IsBlank(connection))
            {
                Execute(connection,
                    "CREATE TABLE entries (" +
                    "name TEXT PRIMARY KEY NOT NULL, " +
                    "kind TEXT NOT NULL CHECK (kind IN ('int', 'float', 'text')), " +
                    "value ANY NOT NULL) STRICT, WITHOUT ROWID");
                Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA application_id = {ApplicationId}"));
                Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {FormatVersion}"));
            }
            // On failure the caller closes the connection, which rolls the transaction back.
            Execute(connection, "COMMIT");
        }

        if (Convert.ToInt32(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture) != ApplicationId)
            throw new PreferenceStoreUnreadableException("it is not a Veltrane preference store");
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > FormatVersion)
            throw new PreferenceStoreTooNewException(path, version);
        if (version < FormatVersion)
            throw new PreferenceStoreUnreadableException($"it has no known format (version {version})");
        if (!HasEntriesTable(connection))
            throw new PreferenceStoreUnreadableException("its entries table is missing or has other columns");
        var check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture);
        if (check != "ok")
            throw new PreferenceStoreUnreadableException($"the integrity check failed: {check}");
        Execute(connection, "PRAGMA journal_mode = WAL");
    }

    /// <summary>A file that SQLite reads as empty: no schema, no application id, no version.</summary>
    private static bool IsBlank(SqliteConnection connection) =>
        Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture) == 0 &&
        Convert.ToInt32(Scalar(connection, "PRAGMA application_id"), CultureInfo.InvariantCulture) == 0 &&
        Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture) == 0;

    private static bool HasEntriesTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('entries') ORDER BY cid";
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names.SequenceEqual(Columns);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
