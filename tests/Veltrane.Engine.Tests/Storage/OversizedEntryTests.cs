using Microsoft.Data.Sqlite;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;

namespace Veltrane.Engine.Tests.Storage;

/// <summary>
/// Entries far larger than their kind can be, as a damaged or tampered file may hold. Alone, since
/// SQLite's memory high-water mark, which shows whether a value was read, is shared by the process.
/// </summary>
[Collection(nameof(OversizedEntryTests))]
[CollectionDefinition(nameof(OversizedEntryTests), DisableParallelization = true)]
public sealed class OversizedEntryTests : IDisposable
{
    private static readonly Color Default = new(0.1f, 0.2f, 0.3f, 1f);

    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _sink = new();
    private readonly Log _log;
    private readonly string _path;

    public OversizedEntryTests()
    {
        _log = new Log(_sink);
        _path = _folder.File("preferences.db");
        SqlitePreferenceStore.Open(_path, _log).Dispose();
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("Color", 100_000_000, false)]
    [InlineData("Color", 100_000_000, true)]
    [InlineData("Color", KeyValueStore.ColorMaxBytes + 1, false)]
    [InlineData("string", 10_000_000, false)]
    [InlineData("bool", 10_000_000, false)]
    public void An_oversized_entry_is_refused_unread_with_one_error_and_left_in_the_file(string suffix, int bytes, bool earlierLayout)
    {
        if (earlierLayout) UseTableWithoutRowids();
        // Made by SQLite itself, so the test holds no copy of it either.
        Sql($"INSERT INTO entries (name, kind, value) VALUES ('front{suffix}', 'text', printf('%.*c', {bytes}, '1'))");
        Sql("INSERT INTO entries (name, kind, value) VALUES ('Fpsint', 'int', 3)");
        using var store = SqlitePreferenceStore.Open(_path, _log);
        var prefs = new KeyValueStore(store, _log);

        SQLitePCL.raw.sqlite3_memory_highwater(1);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        object loaded = suffix switch
        {
            "Color" => prefs.Load("front", Default),
            "string" => prefs.Load("front", "default"),
            _ => prefs.Load("front", true),
        };
        var fps = prefs.Load("Fps", 0);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var sqliteMemory = SQLitePCL.raw.sqlite3_memory_highwater(0);

        // Unreadable as each kind's rules say: a colour of zeros, the default text, false.
        object expected = suffix switch
        {
            "Color" => Color.Clear,
            "string" => "default",
            _ => false,
        };
        Assert.Equal(expected, loaded);
        Assert.Equal(3, fps);
        Assert.True(allocated < 64 * 1024, $"the loads allocated {allocated} bytes: the value was read");
        // Without rowids, every look-up that meets the huge row (this one and the next) reads all of it.
        Assert.True(sqliteMemory < 4 * 1024 * 1024, $"SQLite's memory rose to {sqliteMemory} bytes: the value was read");
        var error = Assert.Single(_sink.Lines);
        Assert.Contains($"'front' is unreadable (it takes {bytes} bytes", error);
        Assert.Equal(bytes, Scalar($"SELECT octet_length(value) FROM entries WHERE name = 'front{suffix}'"));
    }

    [Fact]
    public void Entries_up_to_the_limit_read_back_and_a_longer_text_is_not_saved_over_the_old_one()
    {
        using var store = SqlitePreferenceStore.Open(_path, _log);
        var prefs = new KeyValueStore(store, _log);
        var longest = new string('é', KeyValueStore.StringMaxBytes / 2);
        prefs.Save("name", longest);
        Assert.Equal(longest, prefs.Load("name", ""));

        prefs.Save("name", longest + "x");

        Assert.Equal(longest, prefs.Load("name", ""));
        var error = Assert.Single(_sink.Lines);
        Assert.Contains("'name' is not saved", error);
    }

    /// <summary>The entries table as builds before this one made it.</summary>
    private void UseTableWithoutRowids()
    {
        Sql("DROP TABLE entries");
        Sql("CREATE TABLE entries (name TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value ANY NOT NULL) STRICT, WITHOUT ROWID");
    }

    private void Sql(string sql)
    {
        using var c = new SqliteConnection($"Data Source={_path};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private long Scalar(string sql)
    {
        using var c = new SqliteConnection($"Data Source={_path};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }
}
