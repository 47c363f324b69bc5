/*
 * Exercises SqlitePreferenceStore against a real file: values that survive closing and reopening,
 * one entry per name, several connections at once, lock waits and batches. Most tests write
 * through one store and read through a reopened store, a second store or a plain connection, so
 * that the answer comes from the file and not from the memory of the writer. The store logs a
 * failed save instead of throwing, which is why many tests end by asserting that _sink is empty.
 * Connect, Execute, Scalar and Count give the tests their own connection, to hold locks or to see
 * what is committed.
 */
using Microsoft.Data.Sqlite;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.Engine.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _sink = new();
    private readonly Log _log;
    private readonly string _path;

    public SqlitePreferenceStoreTests()
    {
        _log = new Log(_sink);
        _path = _folder.File("preferences.db");
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Kept as bit patterns because comparing floats hides differences: -0f equals 0f, though its
    /// bits are 0x80000000 and not 0, and NaNs with different payloads compare alike in an
    /// assertion.
    /// </summary>
    public static TheoryData<int> FloatBits => new()
    {
        BitConverter.SingleToInt32Bits(0.1f),
        BitConverter.SingleToInt32Bits(1f / 3f),
        BitConverter.SingleToInt32Bits(-0f),
        BitConverter.SingleToInt32Bits(float.Epsilon),
        BitConverter.SingleToInt32Bits(float.MaxValue),
        BitConverter.SingleToInt32Bits(float.NegativeInfinity),
        BitConverter.SingleToInt32Bits(float.NaN),
        0x7FC0_1234, // a NaN with a payload
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_come_back_bit_for_bit_after_reopening(int bits)
    {
        var value = BitConverter.Int32BitsToSingle(bits);
        // The using covers just the write, so the store is closed before the file is opened again.
        using (var store = SqlitePreferenceStore.Open(_path, _log))
            store.SetFloat("f", value);

        using var reopened = SqlitePreferenceStore.Open(_path, _log);
        Assert.True(reopened.TryGetFloat("f", out var read));
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(read));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void Integers_come_back_after_reopening(int value)
    {
        using (var store = SqlitePreferenceStore.Open(_path, _log))
            store.SetInt("i", value);

        using var reopened = SqlitePreferenceStore.Open(_path, _log);
        Assert.True(reopened.TryGetInt("i", out var read));
        Assert.Equal(value, read);
    }

    /// <summary>
    /// Each text can go wrong in its own way: the empty one taken for a missing entry, "1" turned
    /// into a number, the third broken by encoding, the last cut at the nul or run as SQL.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1")]
    [InlineData("Grüße, 日本, 🎨")]
    [InlineData("with\0nul and 'quotes'; DROP TABLE entries; --")]
    public void Text_comes_back_after_reopening(string value)
    {
        using (var store = SqlitePreferenceStore.Open(_path, _log))
            store.SetString("t", value);

        using var reopened = SqlitePreferenceStore.Open(_path, _log);
        Assert.True(reopened.TryGetString("t", out var read));
        Assert.Equal(value, read);
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void Text_larger_than_a_page_comes_back()
    {
        // 20,000 letters fill several pages of SQLite's default 4096 bytes. The alphabet repeats
        // every 26 letters and 4096 is no multiple of 26, so a lost or swapped page would shift
        // the letters and show.
        var big = string.Concat(Enumerable.Range(0, 20_000).Select(i => (char)('a' + i % 26)));
        using (var store = SqlitePreferenceStore.Open(_path, _log))
            store.SetString("big", big);

        using var reopened = SqlitePreferenceStore.Open(_path, _log);
        Assert.True(reopened.TryGetString("big", out var read));
        Assert.Equal(big, read);
    }

    [Fact]
    public void Writing_another_kind_replaces_the_entry()
    {
        using var store = SqlitePreferenceStore.Open(_path, _log);
        store.SetInt("x", 7);
        store.SetFloat("x", 2.5f);

        // An entry has one kind at a time: asking for the former kind must find nothing, not a
        // converted value.
        Assert.False(store.TryGetInt("x", out _));
        Assert.True(store.TryGetFloat("x", out var f));
        Assert.Equal(2.5f, f);

        store.SetString("x", "seven");
        Assert.False(store.TryGetFloat("x", out _));
        Assert.False(store.TryGetInt("x", out _));
        Assert.True(store.TryGetString("x", out var s));
        Assert.Equal("seven", s);
        // Counted in the table itself, since leftover rows of the earlier kinds would not show
        // through the store.
        Assert.Equal(1L, Count("SELECT count(*) FROM entries WHERE name = 'x'"));
    }

    [Fact]
    public void Contains_and_delete_follow_the_entry_of_any_kind()
    {
        using var store = SqlitePreferenceStore.Open(_path, _log);
        Assert.False(store.Contains("x"));
        Assert.False(store.TryGetString("x", out _));
        store.SetFloat("x", 1f);
        Assert.True(store.Contains("x"));

        store.Delete("x");
        // Deleting a name that has no entry is no error and, as asserted below, logs nothing.
        store.Delete("never written");

        Assert.False(store.Contains("x"));
        Assert.False(store.TryGetFloat("x", out _));
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void Names_differ_by_case()
    {
        using var store = SqlitePreferenceStore.Open(_path, _log);
        // Fails if the name column ever gets a collation that ignores case: the second write would
        // then replace the first.
        store.SetInt("Fpsint", 1);
        store.SetInt("fpsint", 2);

        Assert.True(store.TryGetInt("Fpsint", out var upper));
        Assert.Equal(1, upper);
        Assert.True(store.TryGetInt("fpsint", out var lower));
        Assert.Equal(2, lower);
    }

    [Fact]
    public void The_file_is_a_versioned_WAL_store()
    {
        using var store = SqlitePreferenceStore.Open(_path, _log);
        store.SetInt("i", 1);

        Assert.Equal((long)SqlitePreferenceStore.FormatVersion, Count("PRAGMA user_version"));
        // Read over a new connection, which shows that the mode is recorded in the file and not
        // just set on the store's own connection.
        Assert.Equal("wal", Scalar("PRAGMA journal_mode"));
    }

    [Fact]
    public void Two_stores_on_one_file_see_each_others_writes()
    {
        using var wallpaper = SqlitePreferenceStore.Open(_path, _log);
        using var settings = SqlitePreferenceStore.Open(_path, _log);

        // The values change on every round, so a store that kept what it read earlier would answer
        // with the number of the round before.
        for (var i = 0; i < 50; i++)
        {
            wallpaper.SetInt("fromWallpaper", i);
            Assert.True(settings.TryGetInt("fromWallpaper", out var seen));
            Assert.Equal(i, seen);

            settings.SetString("fromSettings", "v" + i);
            Assert.True(wallpaper.TryGetString("fromSettings", out var text));
            Assert.Equal("v" + i, text);
        }
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void Two_stores_writing_at_once_lose_nothing()
    {
        const int writes = 300;
        var stores = new[] { SqlitePreferenceStore.Open(_path, _log), SqlitePreferenceStore.Open(_path, _log) };
        try
        {
            var writers = stores.Select((store, n) => new Thread(() =>
            {
                for (var i = 0; i < writes; i++)
                {
                    // Names such as w0-17 belong to one writer, so a missing one is a lost write;
                    // "shared" makes both writers fight over the same row.
                    store.SetInt($"w{n}-{i}", i);
                    store.SetFloat("shared", i);
                }
            })).ToArray();
            foreach (var t in writers) t.Start();
            foreach (var t in writers) t.Join();

            // Checked first, because a write that failed is logged and its thread runs on.
            Assert.Empty(_sink.Lines);
            for (var n = 0; n < 2; n++)
                for (var i = 0; i < writes; i++)
                {
                    // Read through the other store: with n = 0, the entries of writer 0 are looked
                    // up in store 1.
                    Assert.True(stores[1 - n].TryGetInt($"w{n}-{i}", out var v), $"w{n}-{i} missing");
                    Assert.Equal(i, v);
                }
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
    }

    [Fact]
    public void A_write_waits_for_another_connection_to_finish_its_transaction()
    {
        using var store = SqlitePreferenceStore.Open(_path, _log);
        using var other = Connect();
        // BEGIN IMMEDIATE takes the write lock at once, where a plain BEGIN would wait for the
        // first write.
        Execute(other, "BEGIN IMMEDIATE");
        Execute(other, "INSERT INTO entries (name, kind, value) VALUES ('held', 'int', 1)");
        // Commits from a second thread because this one is about to block in SetInt. The
        // connection is used by one thread at a time: nothing here touches it between Start and
        // Join.
        var release = new Thread(() =>
        {
            Thread.Sleep(300);
            Execute(other, "COMMIT");
        });
        release.Start();

        store.SetInt("waiting", 2);
        release.Join();

        Assert.Empty(_sink.Lines);
        // If the store gave up before the 300 ms were over, an error would be in the log above.
        Assert.True(store.TryGetInt("waiting", out var v));
        Assert.Equal(2, v);
        Assert.True(store.TryGetInt("held", out _));
    }

    [Fact]
    public void Dispose_closes_every_handle_on_the_file()
    {
        // No using, as the disposal is what is tested.
        var store = SqlitePreferenceStore.Open(_path, _log);
        store.SetInt("i", 1);
        // Proves that HandlesOn can see the store's handles; without this, the empty result after
        // Dispose would prove nothing.
        Assert.NotEmpty(HandlesOn(_folder.Path));

        store.Dispose();

        Assert.Empty(HandlesOn(_folder.Path));
        // The last connection folds the journal back into the file.
        Assert.False(File.Exists(_path + "-wal"));
        File.Move(_path, _path + ".moved");
        File.Delete(_path + ".moved");
    }

    [Fact]
    public void A_write_that_cannot_get_the_lock_is_logged_not_thrown()
    {
        // A short wait of 200 ms, so the store gives up quickly while the lock stays held.
        using var store = SqlitePreferenceStore.Open(_path, _log, busyTimeoutMilliseconds: 200);
        using var other = Connect();
        // The write lock, held past the store's wait.
        Execute(other, "BEGIN IMMEDIATE");
        try
        {
            store.SetInt("blocked", 1);
        }
        finally
        {
            // In a finally, so the lock is released even if SetInt throws, which is the very
            // failure this test looks for.
            Execute(other, "COMMIT");
        }

        var error = Assert.Single(_sink.LinesAt(LogLevel.Error));
        Assert.StartsWith("Could not save the preference 'blocked' to " + _path, error);
    }

    [Fact]
    public void Another_connection_sees_none_of_a_batch_until_all_of_it_is_committed()
    {
        using var store = SqlitePreferenceStore.Open(_path, _log);
        // Both start as committed zeros, so a count of rows with value 1 tells how much of the
        // batch others can see: 0 inside it, 2 after it. The text in "c" does not count.
        store.SetInt("a", 0);
        store.SetInt("b", 0);
        var seenInside = new List<long>();

        var saved = store.WriteTogether(() =>
        {
            store.SetInt("a", 1);
            store.WriteTogether(() => store.SetInt("b", 1));
            // The inner batch commits nothing; the store itself reads what was set.
            seenInside.Add(Count("SELECT count(*) FROM entries WHERE value = 1"));
            Assert.True(store.TryGetInt("b", out var b) && b == 1);
            store.Delete("gone");
            store.SetString("c", "new");
        });

        Assert.True(saved);
        Assert.Equal(new[] { 0L }, seenInside);
        Assert.Equal(2, Count("SELECT count(*) FROM entries WHERE value = 1"));
        Assert.Equal(1, Count("SELECT count(*) FROM entries WHERE name = 'c'"));
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void A_batch_the_store_cannot_take_says_so_stays_in_force_and_is_written_whole_later()
    {
        using var store = SqlitePreferenceStore.Open(_path, _log, busyTimeoutMilliseconds: 200);
        using var other = Connect();
        Execute(other, "BEGIN IMMEDIATE");
        bool saved;
        try
        {
            saved = store.WriteTogether(() =>
            {
                store.SetInt("a", 1);
                store.SetInt("b", 2);
            });
        }
        finally
        {
            // Frees the lock but writes nothing of the batch: the table is still empty below,
            // until RetryUnsaved.
            Execute(other, "COMMIT");
        }

        Assert.False(saved);
        Assert.True(store.HasUnsaved);
        // Answered from what the store holds in memory, since the file has no rows yet.
        Assert.True(store.TryGetInt("b", out var b) && b == 2);
        Assert.Equal(0, Count("SELECT count(*) FROM entries"));
        store.RetryUnsaved();
        // Both rows arrive together with one retry; a batch is not split by the failure.
        Assert.Equal(2, Count("SELECT count(*) FROM entries"));
    }

    [Fact]
    public void A_batch_whose_writes_throw_still_stores_what_they_set_and_ends()
    {
        using (var store = SqlitePreferenceStore.Open(_path, _log))
        {
            store.SetInt("a", 0);
            // The exception reaches the caller, yet "a" keeps its 1: a batch groups writes and
            // does not roll them back.
            Assert.ThrowsAny<InvalidOperationException>(() => store.WriteTogether(() =>
            {
                store.SetInt("a", 1);
                throw new InvalidOperationException("the writer stops here");
            }));
            // No batch is left open: this write is its own.
            store.SetInt("after", 1);
            // Counted over another connection, so both "a" and "after" must be committed. Were the
            // batch still open, neither would be visible and the count would be 0.
            Assert.Equal(2, Count("SELECT count(*) FROM entries WHERE value = 1"));
        }
        using var reopened = SqlitePreferenceStore.Open(_path, _log);
        Assert.True(reopened.TryGetInt("a", out var a) && a == 1);
    }

    /// <summary>Open file descriptors of this process that point into the folder.</summary>
    private static List<string> HandlesOn(string folder)
    {
        // On another system this fails the test instead of passing with an empty list.
        Assert.True(OperatingSystem.IsLinux(), "the handle check reads /proc/self/fd");
        var found = new List<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            string? target;
            try
            {
                // The entries are links to the open files. A descriptor may be closed between the
                // listing and this look, as the one used for the listing itself is, hence the
                // catch that moves on.
                target = new FileInfo(fd).LinkTarget;
            }
            catch (IOException)
            {
                continue;
            }
            // Comparing by prefix also finds the -wal and -shm files beside the store; sockets and
            // pipes have targets that are no paths and drop out.
            if (target is not null && target.StartsWith(folder, StringComparison.Ordinal)) found.Add(target);
        }
        return found;
    }

    /// <summary>
    /// The caller disposes the connection. Pooling is off because a pooled one would keep the file
    /// open afterwards; commands wait up to two seconds for a lock.
    /// </summary>
    private SqliteConnection Connect()
    {
        var c = new SqliteConnection($"Data Source={_path};Pooling=False;Default Timeout=2");
        c.Open();
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// A new connection for each call, so it sees committed data and nothing of a batch still open
    /// in a store.
    /// </summary>
    private object? Scalar(string sql)
    {
        using var c = Connect();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Convert turns the null of a query without rows into 0.
    /// </summary>
    private long Count(string sql) => Convert.ToInt64(Scalar(sql));
}
