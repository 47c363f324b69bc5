/*
 * Checks what PreferenceStoreFactory.Open hands back for the file states set up here: a SQLite
 * store in place, a fresh SQLite store after the bad file was moved aside, or an in-memory store
 * when the file must stay or cannot be opened. A test prepares the path in its own temporary
 * folder, opens it through the factory, then looks at the type of the store, the lines caught by
 * _sink and the files left behind. The clock stands still, so the name of a file set aside is
 * known beforehand. MakeUnreadable builds the damaged files and uses Sql for those that are real
 * databases.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Timing;

namespace Veltrane.Engine.Tests.Storage;

/// <summary>
/// xUnit makes a new instance for each test case, so folder, log and clock start afresh and no case
/// sees another's files or log lines.
/// </summary>
public sealed class PreferenceStoreFactoryTests : IDisposable
{
    /// <summary>
    /// The time held by _clock, as year, month and day, a hyphen, then hour, minute and second.
    /// Change both together, or Aside names a file the factory does not make.
    /// </summary>
    private const string Stamp = "20260304-050607";

    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _sink = new();
    private readonly Log _log;
    private readonly FakeWallClock _clock = new(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local));
    private readonly string _path;

    public PreferenceStoreFactoryTests()
    {
        _log = new Log(_sink);
        _path = _folder.File("preferences.db");
    }

    public void Dispose() => _folder.Dispose();

    private string Aside => _path + ".corrupt-" + Stamp;

    [Theory]
    [InlineData("random bytes")]
    [InlineData("a text file")]
    [InlineData("another program's database")]
    [InlineData("a store cut in half")]
    [InlineData("a store cut inside its header")]
    [InlineData("our id without the entries table")]
    [InlineData("an entries table with other columns")]
    public void An_unreadable_file_is_set_aside_unchanged_and_a_fresh_store_takes_its_place(string fixture)
    {
        MakeUnreadable(fixture);
        // Read before the open, which moves the file away from this path.
        var original = File.ReadAllBytes(_path);

        using (var store = PreferenceStoreFactory.Open(_path, _log, _clock))
        {
            Assert.IsType<SqlitePreferenceStore>(store);
            Assert.False(store.Contains("kept"));
            store.SetInt("after", 5);
        }

        Assert.Equal(original, File.ReadAllBytes(Aside));
        var error = Assert.Single(_sink.LinesAt(LogLevel.Error));
        Assert.StartsWith($"The preference store {_path} is unreadable (", error);
        Assert.EndsWith($"); moved it to {Aside} and starting with defaults.", error);
        // Opened without the factory, which could hide a bad file by setting it aside once more or
        // falling back to memory.
        using var reopened = SqlitePreferenceStore.Open(_path, _log);
        Assert.True(reopened.TryGetInt("after", out var v));
        Assert.Equal(5, v);
    }

    [Fact]
    public void A_taken_aside_name_is_never_overwritten()
    {
        // With the clock fixed both opens ask for the same aside name. It is taken already, so the
        // first garbage must land on "-1" and the second, finding that taken too, on "-2".
        File.WriteAllText(Aside, "an earlier casualty");
        File.WriteAllText(_path, "first garbage");
        PreferenceStoreFactory.Open(_path, _log, _clock).Dispose();
        // Overwrites the fresh store of the first open, which must be disposed by now so that no
        // connection still works on the file.
        File.WriteAllText(_path, "second garbage");
        PreferenceStoreFactory.Open(_path, _log, _clock).Dispose();

        Assert.Equal("an earlier casualty", File.ReadAllText(Aside));
        Assert.Equal("first garbage", File.ReadAllText(Aside + "-1"));
        Assert.Equal("second garbage", File.ReadAllText(Aside + "-2"));
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("a store cut in half")]
    public void The_journal_of_an_unreadable_file_moves_with_it_unchanged(string fixture)
    {
        MakeUnreadable(fixture);
        var original = File.ReadAllBytes(_path);
        var journal = Encoding.ASCII.GetBytes(new string('j', 5000));
        // Written after MakeUnreadable: its cut store closes a SQLite connection, which would
        // delete a -wal file made earlier.
        File.WriteAllBytes(_path + "-wal", journal);

        using (var store = PreferenceStoreFactory.Open(_path, _log, _clock))
        {
            Assert.IsType<SqlitePreferenceStore>(store);
            store.SetInt("after", 1);
        }

        Assert.Equal(original, File.ReadAllBytes(Aside));
        // SQLite finds a journal by the database's name plus "-wal", so it must follow the aside
        // name; left behind, it would sit beside the fresh store as if it were its own.
        Assert.Equal(journal, File.ReadAllBytes(Aside + "-wal"));
        Assert.Single(_sink.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void An_empty_file_becomes_the_store_without_complaint()
    {
        // SQLite takes a file of zero bytes for a new, empty database, so there is nothing to set
        // aside.
        File.WriteAllBytes(_path, Array.Empty<byte>());

        using var store = PreferenceStoreFactory.Open(_path, _log, _clock);
        store.SetString("t", "x");

        Assert.IsType<SqlitePreferenceStore>(store);
        Assert.Empty(_sink.Lines);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        // Two folder levels are missing. SQLite creates a file but no folders, so the factory has
        // to make both.
        var nested = Path.Combine(_folder.Path, "config", "veltrane", "preferences.db");

        using var store = PreferenceStoreFactory.Open(nested, _log, _clock);
        store.SetInt("i", 1);

        Assert.IsType<SqlitePreferenceStore>(store);
        Assert.True(File.Exists(nested));
    }

    [Fact]
    public void A_store_of_a_later_format_is_left_alone_and_settings_live_in_memory()
    {
        using (var store = SqlitePreferenceStore.Open(_path, _log))
            store.SetInt("future", 1);
        // Must stay above SqlitePreferenceStore.FormatVersion: once the format reaches this
        // number, the file counts as current and the test no longer shows a later one. Sql closes
        // its connection, so the change is in the file itself before the bytes are read.
        Sql("PRAGMA user_version = 2");
        var original = File.ReadAllBytes(_path);

        using (var store = PreferenceStoreFactory.Open(_path, _log, _clock))
        {
            Assert.IsType<InMemoryPreferenceStore>(store);
            store.SetInt("now", 1);
        }

        var error = Assert.Single(_sink.LinesAt(LogLevel.Error));
        Assert.Contains("written by a newer Veltrane", error);
        Assert.Equal(original, File.ReadAllBytes(_path));
        // Not even a read-only look: it would leave -wal and -shm files beside the file.
        Assert.Equal(new[] { _path }, Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void A_path_that_cannot_hold_a_file_falls_back_to_memory()
    {
        // A plain file where a folder is needed fails for any user, whereas a folder without write
        // permission would not stop root.
        File.WriteAllText(_folder.File("not-a-folder"), "");
        var path = Path.Combine(_folder.File("not-a-folder"), "preferences.db");

        using var store = PreferenceStoreFactory.Open(path, _log, _clock);
        store.SetInt("i", 3);

        Assert.IsType<InMemoryPreferenceStore>(store);
        Assert.True(store.TryGetInt("i", out var v));
        Assert.Equal(3, v);
        var error = Assert.Single(_sink.LinesAt(LogLevel.Error));
        Assert.StartsWith($"The preference store {path} cannot be opened (", error);
        Assert.EndsWith("settings are kept in memory for this run.", error);
    }

    [Theory]
    [InlineData("a FIFO", "it is a FIFO (a named pipe), not a regular file")]
    [InlineData("/dev/zero", "it is a character device, not a regular file")]
    public async Task A_store_path_that_is_no_regular_file_is_left_alone_at_once_and_settings_live_in_memory(string kind, string why)
    {
        // Both set-ups need a Unix system. The link's expected message speaks of a character
        // device, so the check has to look at the target and not at the link.
        if (kind == "a FIFO") System.Diagnostics.Process.Start("mkfifo", new[] { _path })!.WaitForExit();
        else File.CreateSymbolicLink(_path, "/dev/zero");

        // SQLite's first read of a FIFO waits for a writer for ever: the open gets ten seconds.
        var open = Task.Run(() => PreferenceStoreFactory.Open(_path, _log, _clock));
        // The open runs on a pool thread so that a blocked one cannot hold up the time limit.
        // WhenAny gives back the task that ended first; if that is the delay, the comparison fails
        // the test.
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, "opening the store did not return");

        using var store = await open;
        Assert.IsType<InMemoryPreferenceStore>(store);
        Assert.Equal($"The preference store {_path} cannot be opened ({why}); settings are kept in memory for this run.",
            Assert.Single(_sink.LinesAt(LogLevel.Error)));
        Assert.DoesNotContain(Directory.GetFiles(_folder.Path), f => f.Contains(".corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void Processes_creating_the_store_at_once_all_get_it()
    {
        var stores = new IPreferenceStore[8];
        // Threads play the processes, each opening its own store. Each writes just its own slot of
        // the array, and the slots are read after the joins, so no lock is needed.
        var openers = Enumerable.Range(0, stores.Length)
            .Select(i => new Thread(() => stores[i] = PreferenceStoreFactory.Open(_path, _log, _clock)))
            .ToArray();
        foreach (var t in openers) t.Start();
        foreach (var t in openers) t.Join();
        try
        {
            // An opener that lost the race and fell back to memory would show here by its type.
            Assert.All(stores, s => Assert.IsType<SqlitePreferenceStore>(s));
            Assert.Empty(_sink.Lines);
            // Written through the first store and read through the last, which works only if both
            // are on the same file.
            stores[0].SetInt("shared", 4);
            Assert.True(stores[^1].TryGetInt("shared", out var v));
            Assert.Equal(4, v);
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
    }

    /// <summary>
    /// Leaves the path in the state the fixture names, with connections closed and the log still
    /// empty, so that callers can count lines from zero.
    /// </summary>
    private void MakeUnreadable(string fixture)
    {
        switch (fixture)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on every run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(_path, bytes);
                break;
            case "a text file":
                File.WriteAllText(_path, "Fps=5\nGyroscope=1\n");
                break;
            case "another program's database":
                // SQLite reads this one without trouble; it sets no application id and has no
                // entries table, so only a look at those can refuse it.
                Sql("CREATE TABLE users (id INTEGER PRIMARY KEY, name TEXT)", "INSERT INTO users (name) VALUES ('kept')");
                break;
            case "a store cut in half":
            case "a store cut inside its header":
                // The values alone take 300 × 200 = 60,000 bytes; names and page overhead carry
                // the file past the 65,536 asserted below. The store is closed before the length
                // is taken, so the journal is already folded in.
                using (var store = SqlitePreferenceStore.Open(_path, _log))
                    for (var i = 0; i < 300; i++)
                        store.SetString("kept" + i, new string('x', 200));
                var length = new FileInfo(_path).Length;
                Assert.True(length > 16 * 4096, "the store should span many pages");
                // Half of more than 65,536 bytes keeps the header whole but loses pages it counts
                // on; 60 bytes end inside SQLite's header of 100.
                using (var file = File.OpenWrite(_path))
                    file.SetLength(fixture == "a store cut in half" ? length / 2 : 60);
                break;
            case "our id without the entries table":
                // The header passes for ours, so the missing table has to give it away.
                Sql($"PRAGMA application_id = {SqlitePreferenceStore.ApplicationId}", "PRAGMA user_version = 1", "CREATE TABLE other (x)");
                break;
            case "an entries table with other columns":
                // The id, the version and the table name all match; the kind column is missing.
                Sql($"PRAGMA application_id = {SqlitePreferenceStore.ApplicationId}", "PRAGMA user_version = 1",
                    "CREATE TABLE entries (name TEXT PRIMARY KEY, value)");
                break;
            default:
                throw new ArgumentException(fixture);
        }
        Assert.Empty(_sink.Lines);
    }

    private void Sql(params string[] statements)
    {
        // Without pooling, disposing the connection really closes the file, which the tests then
        // read, cut or move.
        using var c = new SqliteConnection($"Data Source={_path};Pooling=False");
        c.Open();
        foreach (var sql in statements)
        {
            using var command = c.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }
}
