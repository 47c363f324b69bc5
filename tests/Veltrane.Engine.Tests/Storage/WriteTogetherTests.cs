/*
 * Tests that writes grouped by WriteTogether reach the file in one commit, and that a batch which
 * cannot be committed stays readable in the store until a retry writes it. Connect, Count and
 * Execute go round the store with plain connections, which see only committed data; one of them
 * also holds the write lock to force a refusal.
 */
using Microsoft.Data.Sqlite;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.Engine.Tests.Storage;

/// <summary>Entries written together reach the file in one transaction, or stay in force together.</summary>
public sealed class WriteTogetherTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _sink = new();
    private readonly Log _log;
    private readonly string _path;

    public WriteTogetherTests()
    {
        _log = new Log(_sink);
        _path = _folder.File("preferences.db");
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Another_connection_sees_none_of_a_batch_until_all_of_it_is_committed()
    {
        using var store = SqlitePreferenceStore.Open(_path, _log);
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
            // No entry has this name, so the batch also covers a delete that removes nothing.
            store.Delete("gone");
            store.SetString("c", "new");
        });

        Assert.True(saved);
        Assert.Equal(new[] { 0L }, seenInside);
        // Counts a and b, now both 1; c holds text and is checked by name.
        Assert.Equal(2, Count("SELECT count(*) FROM entries WHERE value = 1"));
        Assert.Equal(1, Count("SELECT count(*) FROM entries WHERE name = 'c'"));
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void A_batch_the_store_cannot_take_says_so_stays_in_force_and_is_written_whole_later()
    {
        // The short busy timeout lets the store give up on the held lock after 200 ms, keeping the
        // test quick.
        using var store = SqlitePreferenceStore.Open(_path, _log, busyTimeoutMilliseconds: 200);
        using var other = Connect();
        // IMMEDIATE takes the write lock at once, without writing anything, so the store's commit
        // is refused while reads still work.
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
            // Must come before the retry, which needs the lock; in a finally so that a throwing
            // batch releases it too.
            Execute(other, "COMMIT");
        }

        Assert.False(saved);
        Assert.True(store.HasUnsaved);
        Assert.True(store.TryGetInt("b", out var b) && b == 2);
        Assert.Equal(0, Count("SELECT count(*) FROM entries"));
        store.RetryUnsaved();
        Assert.Equal(2, Count("SELECT count(*) FROM entries"));
    }

    [Fact]
    public void A_batch_whose_writes_throw_still_stores_what_they_set_and_ends()
    {
        using (var store = SqlitePreferenceStore.Open(_path, _log))
        {
            store.SetInt("a", 0);
            Assert.ThrowsAny<InvalidOperationException>(() => store.WriteTogether(() =>
            {
                store.SetInt("a", 1);
                throw new InvalidOperationException("the writer stops here");
            }));
            // No batch is left open: this write is its own.
            store.SetInt("after", 1);
            // The two are a, set before the throw, and after. Were the batch still open, this
            // separate connection would see neither.
            Assert.Equal(2, Count("SELECT count(*) FROM entries WHERE value = 1"));
        }
        using var reopened = SqlitePreferenceStore.Open(_path, _log);
        Assert.True(reopened.TryGetInt("a", out var a) && a == 1);
    }

    private long Count(string sql)
    {
        using var c = Connect();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        // SQLite integers come back boxed as long, so unboxing straight to int would throw.
        return (long)command.ExecuteScalar()!;
    }

    private SqliteConnection Connect()
    {
        // With pooling off, disposing the connection really closes the file, so no idle handle
        // outlives a check or keeps the temporary folder's database open.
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
}
