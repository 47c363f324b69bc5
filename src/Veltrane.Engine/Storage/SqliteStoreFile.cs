using System.Globalization;
using System.Text;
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

    /// <summary>
    /// An open connection: read-write in WAL mode, or read-only with the reason when the file, its
    /// folder or its disk refuses writing but the file is a readable store. Otherwise the exceptions
    /// listed on <see cref="SqlitePreferenceStore.Open(string, Logging.Log)"/>.
    /// </summary>
    public static (SqliteConnection Connection, string? ReadOnlyReason) Open(string path, int busyTimeoutMilliseconds)
    {
        // A FIFO would block the first read for ever, a device feed it without end.
        if (Files.NamedFile.WhyNotRegular(path) is { } notRegular) throw new IOException(notRegular);
        try
        {
            var exists = File.Exists(path) && new FileInfo(path).Length > 0;
            // Look before SQLite writes: a read-write connection would fold a stray journal into
            // the file, or delete it on close, before the file could be set aside as it was.
            if (exists) CheckHeader(path);
            if (exists && WhyNotWritable(path) is { } refused) return (OpenReadOnly(path, busyTimeoutMilliseconds), refused);
            if (exists)
            {
                try
                {
                    using var look = Connect(path, SqliteOpenMode.ReadOnly, busyTimeoutMilliseconds);
                    if (!IsBlank(look)) Check(look, path, integrity: true);
                }
                catch (SqliteException e) when (IsRefusal(e))
                {
                    // A full disk: even reading a WAL store needs room for its shared-memory file.
                    return (OpenReadOnly(path, busyTimeoutMilliseconds), e.Message);
                }
            }

            SqliteConnection connection;
            try
            {
                connection = OpenWritable(path, busyTimeoutMilliseconds);
            }
            catch (SqliteException e) when (exists && IsRefusal(e))
            {
                // A full disk: no room for the shared-memory file. The store is readable all the same.
                return (OpenReadOnly(path, busyTimeoutMilliseconds), e.Message);
            }
            return (connection, null);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT)
        {
            throw new PreferenceStoreUnreadableException(e.Message, e);
        }
    }

    private static SqliteConnection OpenWritable(string path, int busyTimeoutMilliseconds)
    {
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate, busyTimeoutMilliseconds);
        try
        {
            // SQLite quietly opens a file it may not write read-only; writes would then fail one by one.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new SqliteException("the file may only be read", SQLitePCL.raw.SQLITE_READONLY);
            if (IsBlank(connection)) Create(connection);
            Check(connection, path, integrity: false);
            Execute(connection, "PRAGMA journal_mode = WAL");
            // Normal is crash-safe in WAL mode; it only lets a power cut lose the latest writes,
            // and spares a colour slider an fsync for every step.
            Execute(connection, "PRAGMA synchronous = NORMAL");
            // The journal is checkpointed every 16 pages (64 kB) instead of 1000 (4 MB) and cut back
            // to 64 kB after, so a store of a few kilobytes keeps working on a nearly full disk.
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA wal_autocheckpoint = {WalAutoCheckpointPages}"));
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA journal_size_limit = {JournalSizeLimitBytes}"));
            AddRowids(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    internal const int WalAutoCheckpointPages = 16;

    internal const int JournalSizeLimitBytes = 64 * 1024;

    /// <summary>
    /// A read-only connection to a store that was checked readable. Without a -wal file the main
    /// file holds everything, and it is opened immutable, since even a read-only connection would
    /// otherwise create -wal and -shm files beside it (and none can be made where writing is refused).
    /// </summary>
    private static SqliteConnection OpenReadOnly(string path, int busyTimeoutMilliseconds)
    {
        var wal = new FileInfo(path + "-wal");
        if (!wal.Exists) return CheckedReadOnly(ImmutableUri(path), path, busyTimeoutMilliseconds);
        try
        {
            return CheckedReadOnly(path, path, busyTimeoutMilliseconds);
        }
        catch (SqliteException e) when (IsRefusal(e) && wal.Length == 0)
        {
            // An empty journal holds nothing, and the shared-memory file it needs cannot be made.
            return CheckedReadOnly(ImmutableUri(path), path, busyTimeoutMilliseconds);
        }
    }

    private static SqliteConnection CheckedReadOnly(string dataSource, string path, int busyTimeoutMilliseconds)
    {
        var connection = Connect(dataSource, SqliteOpenMode.ReadOnly, busyTimeoutMilliseconds);
        try
        {
            Check(connection, path, integrity: true);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The reason writing is refused by the file or its folder, or null when both allow it.</summary>
    private static string? WhyNotWritable(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete)) { }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return $"the file may not be written: {e.Message}";
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        // Checked before SQLite looks, since even its read-only look would leave a -wal and a cut-off
        // -shm file beside the store on a disk without room for them.
        if (FreeBytes(folder) is { } free && free < MinimumRoomBytes)
            return $"its disk is full ({free} bytes free)";
        try
        {
            // SQLite makes its -wal and -shm files here.
            using (new FileStream(Path.Combine(folder, $".{Path.GetFileName(path)}.probe-{Guid.NewGuid():N}"),
                       FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return $"its folder {folder} may not be written: {e.Message}";
        }
        return null;
    }

    /// <summary>Room for the shared-memory file (32 kB) and a first run of journal frames.</summary>
    internal const long MinimumRoomBytes = 64 * 1024;

    private static long? FreeBytes(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static bool IsRefusal(SqliteException e) => e.SqliteErrorCode is
        SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_FULL or
        SQLitePCL.raw.SQLITE_IOERR or SQLitePCL.raw.SQLITE_PERM;

    /// <summary>A file: URI for SQLite with every byte outside the plain set escaped, so no character of the path can add a parameter.</summary>
    private static string ImmutableUri(string path)
    {
        var text = new StringBuilder("file:");
        foreach (var b in Encoding.UTF8.GetBytes(Path.GetFullPath(path)))
        {
            var c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or '~') text.Append(c);
            else text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return text.Append("?immutable=1").ToString();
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

    /// <summary>
    /// Reads the file's first 100 bytes: the SQLite header, and a later format's version straight
    /// from it, so that a newer store is refused before SQLite opens it and makes files beside it.
    /// </summary>
    private static void CheckHeader(string path)
    {
        var header = new byte[100];
        int read;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if (!header.AsSpan(0, SqliteHeader.Length).SequenceEqual(SqliteHeader))
            throw new PreferenceStoreUnreadableException("it is not a SQLite database");
        if (read < header.Length) return;
        var version = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(60, 4));
        var application = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(68, 4));
        if (application == SqlitePreferenceStore.ApplicationId && version > SqlitePreferenceStore.FormatVersion)
            throw new PreferenceStoreTooNewException(path, version);
    }

    private static void Create(SqliteConnection connection)
    {
        Execute(connection, "PRAGMA journal_mode = WAL");
        // Immediate: a second process creating the same file waits here, then finds it made.
        Execute(connection, "BEGIN IMMEDIATE");
        if (IsBlank(connection))
        {
            Execute(connection, EntriesTable("entries"));
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA application_id = {SqlitePreferenceStore.ApplicationId}"));
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {SqlitePreferenceStore.FormatVersion}"));
        }
        // On failure the caller closes the connection, which rolls the transaction back.
        Execute(connection, "COMMIT");
    }

    /// <summary>
    /// A table with rowids: the name index then holds only names, and a value's size is read from
    /// its row without the value. Without rowids every row is a key of the one index, and any look-up
    /// that compares against a huge row loads all of it.
    /// </summary>
    private static string EntriesTable(string name) =>
        // "kind" is one of the store's own constants; a CHECK on it tripled the cost of a save.
        $"CREATE TABLE {name} (name TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value ANY NOT NULL) STRICT";

    /// <summary>
    /// Rebuilds an entries table made without rowids (by earlier builds) as one with them, in one
    /// transaction. Both read the same to every build, so the format version stays. A failure, such
    /// as a full disk, leaves the table as it was, which works, only slower with a huge entry.
    /// </summary>
    private static void AddRowids(SqliteConnection connection)
    {
        if (!WithoutRowids(connection)) return;
        try
        {
            Execute(connection, "BEGIN IMMEDIATE");
            if (WithoutRowids(connection))
            {
                Execute(connection, "DROP TABLE IF EXISTS entries_rebuilt");
                Execute(connection, EntriesTable("entries_rebuilt"));
                Execute(connection, "INSERT INTO entries_rebuilt (name, kind, value) SELECT name, kind, value FROM entries");
                Execute(connection, "DROP TABLE entries");
                Execute(connection, "ALTER TABLE entries_rebuilt RENAME TO entries");
            }
            Execute(connection, "COMMIT");
        }
        catch (SqliteException)
        {
            if (!connection.Handle!.IsInvalid && SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0)
                Execute(connection, "ROLLBACK");
        }
    }

    private static bool WithoutRowids(SqliteConnection connection) =>
        Scalar(connection, "SELECT sql FROM sqlite_schema WHERE type = 'table' AND name = 'entries'") is string sql &&
        sql.Contains("WITHOUT ROWID", StringComparison.OrdinalIgnoreCase);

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
