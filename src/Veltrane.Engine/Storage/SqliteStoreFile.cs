using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Veltrane.Engine.Storage;

/// <summary>
/// Opens the preference file for <see cref="SqlitePreferenceStore"/>: creates the schema in an
/// absent or empty file and proves that an existing one is a store of ours before writing to it.
/// </summary>
internal static class SqliteStoreFile
{
    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();
    private static readonly string[] Columns = { "name", "kind", "value" };

    static SqliteStoreFile() => SQLitePCL.Batteries_V2.Init();

    /// <summary>An open read-write connection in WAL mode, or the exceptions listed on <see cref="SqlitePreferenceStore.Open(string, Logging.Log)"/>.</summary>
    public static SqliteConnection Open(string path, int busyTimeoutMilliseconds)
    {
        try
        {
            // Look before SQLite writes: a read-write connection would fold a stray journal into
            // the file, or delete it on close, before the file could be set aside as it was.
            if (File.Exists(path) && new FileInfo(path).Length > 0)
            {
                CheckHeader(path);
                using var look = Connect(path, SqliteOpenMode.ReadOnly, busyTimeoutMilliseconds);
                if (!IsBlank(look)) Check(look, path, integrity: true);
            }

            var connection = Connect(path, SqliteOpenMode.ReadWriteCreate, busyTimeoutMilliseconds);
            try
            {
                if (IsBlank(connection)) Create(connection);
                Check(connection, path, integrity: false);
                Execute(connection, "PRAGMA journal_mode = WAL");
                // Normal is crash-safe in WAL mode; it only lets a power cut lose the latest writes,
                // and spares a colour slider an fsync for every step.
                Execute(connection, "PRAGMA synchronous = NORMAL");
                return connection;
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT)
        {
            throw new PreferenceStoreUnreadableException(e.Message, e);
        }
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode, int busyTimeoutMilliseconds)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
            // The library's own retry on a busy file, in whole seconds; SQLite's busy timeout does
            // the fine-grained waiting.
            DefaultTimeout = Math.Max(1, (busyTimeoutMilliseconds + 999) / 1000),
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout = {busyTimeoutMilliseconds}"));
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void CheckHeader(string path)
    {
        var header = new byte[SqliteHeader.Length];
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if (!header.AsSpan().SequenceEqual(SqliteHeader))
            throw new PreferenceStoreUnreadableException("it is not a SQLite database");
    }

    private static void Create(SqliteConnection connection)
    {
        Execute(connection, "PRAGMA journal_mode = WAL");
        // Immediate: a second process creating the same file waits here, then finds it made.
        Execute(connection, "BEGIN IMMEDIATE");
        if (IsBlank(connection))
        {
            // "kind" is one of the store's own constants; a CHECK on it tripled the cost of a save.
            Execute(connection,
                "CREATE TABLE entries (" +
                "name TEXT PRIMARY KEY NOT NULL, " +
                "kind TEXT NOT NULL, " +
                "value ANY NOT NULL) STRICT, WITHOUT ROWID");
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA application_id = {SqlitePreferenceStore.ApplicationId}"));
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {SqlitePreferenceStore.FormatVersion}"));
        }
        // On failure the caller closes the connection, which rolls the transaction back.
        Execute(connection, "COMMIT");
    }

    private static void Check(SqliteConnection connection, string path, bool integrity)
    {
        if (Int(connection, "PRAGMA application_id") != SqlitePreferenceStore.ApplicationId)
            throw new PreferenceStoreUnreadableException("it is not a Veltrane preference store");
        var version = Int(connection, "PRAGMA user_version");
        if (version > SqlitePreferenceStore.FormatVersion)
            throw new PreferenceStoreTooNewException(path, (int)version);
        if (version < SqlitePreferenceStore.FormatVersion)
            throw new PreferenceStoreUnreadableException($"it has no known format (version {version.ToString(CultureInfo.InvariantCulture)})");
        if (!HasEntriesTable(connection))
            throw new PreferenceStoreUnreadableException("its entries table is missing or has other columns");
        if (!integrity) return;
        var check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture);
        if (check != "ok")
            throw new PreferenceStoreUnreadableException($"the integrity check failed: {check}");
    }

    /// <summary>A file that SQLite reads as empty: no schema, no application id, no version.</summary>
    private static bool IsBlank(SqliteConnection connection) =>
        Int(connection, "SELECT count(*) FROM sqlite_schema") == 0 &&
        Int(connection, "PRAGMA application_id") == 0 &&
        Int(connection, "PRAGMA user_version") == 0;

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

    private static long Int(SqliteConnection connection, string sql) =>
        Convert.ToInt64(Scalar(connection, sql), CultureInfo.InvariantCulture);

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
