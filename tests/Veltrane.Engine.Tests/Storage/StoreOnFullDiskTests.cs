/*
 * Runs the SQLite preference store on small tmpfs mounts to pin down what happens when a write
 * finds no room. Each test mounts its own disk and opens a store on it; where a refusal is needed,
 * Fill takes the space away and MakeRoom gives it back. Results are read from the open store,
 * which answers with the values in force, from a second store on the same path, which shows what
 * reached the file, and from the captured log. xUnit builds a new instance for each test, so log
 * line counts start at zero.
 */
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Timing;
using Veltrane.Testing.Disks;
using Xunit.Abstractions;

namespace Veltrane.Engine.Tests.Storage;

/// <summary>The store on a real tmpfs of a few hundred kilobytes, filled to the last byte where the case needs it.</summary>
public sealed class StoreOnFullDiskTests
{
    private readonly CapturingLogSink _sink = new();

    /// <summary>
    /// Builds a new Log on each access, but they share one sink, so the lines of every store a test
    /// opens are counted together.
    /// </summary>
    private Log Log => new(_sink);


    [Requires(Need.Tmpfs)]
    public void The_journal_stays_small_so_a_nearly_full_disk_takes_thousands_of_saves()
    {
        using var disk = SmallDisk.Mount(1024 * 1024);
        var path = disk.File("preferences.db");
        var wal = path + "-wal";
        long largest = 0;

        using (var store = SqlitePreferenceStore.Open(path, Log))
        {
            var text = new string('c', 1000);
            // A colour slider dragged for a while: about 3000 commits, which an unbounded journal
            // (checkpointed only at 1000 pages, 4 MB) could not hold here.
            for (var i = 0; i < 3000; i++)
            {
                // Ten names take turns, so the stored data stays near 10 KB while 3000 commits
                // pass through the journal. The last pass, i = 2999, leaves text + 2999 in
                // "Slider9Color".
                store.SetString("Slider" + i % 10 + "Color", text + i);
                // Sampled while the store is open, because SQLite deletes the -wal file when the
                // last connection closes cleanly.
                if (i % 50 == 0) largest = Math.Max(largest, new FileInfo(wal).Length);
            }
            Assert.True(store.TryGetString("Slider9Color", out var last));
            Assert.Equal(text + 2999, last);
        }

        Assert.Empty(_sink.Lines);
        Assert.True(largest < 256 * 1024, $"the journal grew to {largest} bytes");
    }

    [Requires(Need.Tmpfs)]
    public void A_save_refused_for_room_the_journal_holds_succeeds_after_the_journal_is_emptied()
    {
        using var disk = SmallDisk.Mount(1024 * 1024);
        var path = disk.File("preferences.db");
        using var store = SqlitePreferenceStore.Open(path, Log);
        store.SetString("Slider", "start");
        // A reader in another connection keeps the journal from being checkpointed and reused,
        // so it grows; then the disk fills up behind it. The file already has every page it needs,
        // so folding the journal into it takes no room.
        using (var reader = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            reader.Open();
            using (var checkpoint = reader.CreateCommand())
            {
                checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                // Folds the journal into the file and cuts it to zero length, so the growth
                // measured below starts from nothing.
                checkpoint.ExecuteNonQuery();
            }
            using var read = reader.BeginTransaction(deferred: true);
            using (var select = reader.CreateCommand())
            {
                select.Transaction = read;
                select.CommandText = "SELECT count(*) FROM entries";
                // A deferred transaction takes its snapshot only at its first read, so without
                // this query the reader would hold nothing back.
                select.ExecuteScalar();
            }
            for (var i = 0; i < 150; i++) store.SetString("Slider", new string('s', 2000) + i);
        }
        // The reader is closed by now, yet the journal keeps its size: over 409,600 bytes, or
        // about 2,731 for each of the 150 saves. That is the room the next save has to win back.
        Assert.True(new FileInfo(path + "-wal").Length > 400 * 1024);
        disk.Fill();

        store.SetString("Slider", "end");

        Assert.False(store.HasUnsaved);
        Assert.Empty(_sink.Lines);
        // Opened while the first store is still open, so the value must come from what was
        // committed and not from a write made on closing.
        using var other = SqlitePreferenceStore.Open(path, Log);
        Assert.True(other.TryGetString("Slider", out var text));
        Assert.Equal("end", text);
    }

    [Requires(Need.Tmpfs)]
    public void Saves_refused_by_a_full_disk_stay_in_force_are_logged_once_and_reach_the_file_once_there_is_room()
    {
        using var disk = SmallDisk.Mount(512 * 1024);
        var path = disk.File("preferences.db");
        using (var store = SqlitePreferenceStore.Open(path, Log))
        {
            store.SetInt("Before", 1);
            disk.Fill();
            var big = new string('b', 200_000);

            store.SetString("Big", big);
            store.SetInt("Fpsint", 5);
            // A second refused value for the same entry: the later one, 6, must be both the value
            // in force and the one finally written.
            store.SetInt("Fpsint", 6);

            Assert.True(store.HasUnsaved);
            Assert.True(store.TryGetString("Big", out var inForce));
            Assert.Equal(big, inForce);
            Assert.True(store.TryGetInt("Fpsint", out var fps));
            Assert.Equal(6, fps);
            // Three saves were refused, but only the first may log, or a full disk would flood the
            // log.
            var error = Assert.Single(_sink.Lines);
            Assert.Contains("disk is full", error);
            Assert.Contains("stays in force", error);

            disk.MakeRoom();
            // No retry is called here: this ordinary save must also carry the waiting Big and
            // Fpsint to the file.
            store.SetInt("After", 2);

            Assert.False(store.HasUnsaved);
        }
        Assert.Equal(2, _sink.Lines.Count); // the error, then the line saying they are saved

        using var reopened = SqlitePreferenceStore.Open(path, Log);
        Assert.True(reopened.TryGetString("Big", out var text));
        Assert.Equal(200_000, text.Length);
        Assert.True(reopened.TryGetInt("Fpsint", out var v) && v == 6);
        Assert.True(reopened.TryGetInt("After", out var a) && a == 2);
        Assert.True(reopened.TryGetInt("Before", out var b) && b == 1);
    }

    [Requires(Need.Tmpfs)]
    public void Unsaved_values_are_tried_again_every_thirty_seconds_of_wall_clock_without_another_save()
    {
        using var disk = SmallDisk.Mount(512 * 1024);
        var path = disk.File("preferences.db");
        var clock = new FakeWallClock();
        var store = SqlitePreferenceStore.Open(path, Log);
        var platform = new Platform(Log, clock, new KeyValueStore(store, Log));
        var retry = Assert.Single(platform.Services.OfType<UnsavedPreferencesRetry>());
        try
        {
            disk.Fill();
            store.SetString("Big", new string('x', 200_000));
            // Runs while the disk is still full, so the value stays unsaved. The fake clock then
            // reads 29 and 31 seconds after this call, one on each side of the thirty-second
            // interval.
            retry.Advance(platform);
            disk.MakeRoom();

            clock.Advance(29);
            retry.Advance(platform);
            Assert.True(store.HasUnsaved);

            clock.Advance(2);
            retry.Advance(platform);
            Assert.False(store.HasUnsaved);
            using var other = SqlitePreferenceStore.Open(path, Log);
            Assert.True(other.TryGetString("Big", out var text) && text.Length == 200_000);
        }
        finally
        {
            store.Dispose();
        }
    }

    [Requires(Need.Tmpfs)]
    public void A_value_still_unsaved_at_close_is_named_as_lost()
    {
        using var disk = SmallDisk.Mount(256 * 1024);
        var store = SqlitePreferenceStore.Open(disk.File("preferences.db"), Log);
        disk.Fill();
        store.SetString("Big", new string('x', 200_000));

        // Disposed by hand, since the line naming the lost entry is written on closing and must be
        // in the sink before the checks. The line before it reports the refused save.
        store.Dispose();

        Assert.Equal(2, _sink.Lines.Count);
        Assert.Contains("are lost: Big", _sink.Lines[1]);
    }
}
