/*
 * Checks that StoreChangeWatch notices commits made through another connection and runs its reread
 * callback for them, but not for writes of the store it watches. Look does the check at once and
 * returns whether it reread; Advance calls for the same check on a wall-clock schedule. Most cases
 * commit through _settings, look through _wallpaper, and count callbacks in _rereads.
 */
using Microsoft.Data.Sqlite;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Timing;

namespace Veltrane.Engine.Tests.Storage;

/// <summary>Two connections on one file stand for the wallpaper's process and the settings window's.</summary>
public sealed class StoreChangeWatchTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _sink = new();
    private readonly Log _log;
    private readonly SqlitePreferenceStore _wallpaper;
    private readonly SqlitePreferenceStore _settings;
    private int _rereads;

    public StoreChangeWatchTests()
    {
        _log = new Log(_sink);
        var path = _folder.File("preferences.db");
        // The short busy timeout keeps a blocked call from holding a test up. Both stores log to
        // the same sink.
        _wallpaper = SqlitePreferenceStore.Open(path, _log, busyTimeoutMilliseconds: 50);
        _settings = SqlitePreferenceStore.Open(path, _log, busyTimeoutMilliseconds: 50);
    }

    /// <summary>
    /// The stores close before the folder that holds their file is removed.
    /// </summary>
    public void Dispose()
    {
        _wallpaper.Dispose();
        _settings.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Rereads_once_for_each_look_after_another_connection_committed_and_never_for_its_own_writes()
    {
        var watch = new StoreChangeWatch(_wallpaper, _log, () => _rereads++);

        Assert.False(watch.Look());
        _wallpaper.SetInt("Fpsint", 3);
        Assert.False(watch.Look());

        _settings.SetInt("Fpsint", 5);
        _settings.SetInt("GraphicQualityint", 2);
        // Two commits since the last look bring one reread, not two.
        Assert.True(watch.Look());
        Assert.False(watch.Look());
        Assert.Equal(1, _rereads);
    }

    [Fact]
    public void A_commit_before_the_watch_was_made_is_already_seen_and_one_after_it_is_not_missed()
    {
        _settings.SetInt("Fpsint", 5);
        // The starting point is taken here in the constructor, not at the first look; otherwise
        // the commit of 6 below would be taken as already seen.
        var watch = new StoreChangeWatch(_wallpaper, _log, () => _rereads++);
        _settings.SetInt("Fpsint", 6);

        Assert.True(watch.Look());
        Assert.Equal(1, _rereads);
    }

    [Fact]
    public void Every_read_of_a_reread_sees_one_commit_and_a_commit_made_meanwhile_brings_another_reread()
    {
        _settings.SetInt("a", 1);
        var seen = new List<int>();
        // The callback commits between its two reads. In the first look it reads 2, the other
        // connection writes 3, and it still reads 2 because both reads share one snapshot. The
        // second look finds that commit and reads 3 twice, while 4 is written.
        var watch = new StoreChangeWatch(_wallpaper, _log, () =>
        {
            _wallpaper.TryGetInt("a", out var first);
            seen.Add(first);
            _settings.SetInt("a", first + 1);
            _wallpaper.TryGetInt("a", out var second);
            seen.Add(second);
        });
        _settings.SetInt("a", 2);

        Assert.True(watch.Look());
        Assert.Equal(new[] { 2, 2 }, seen);
        Assert.True(watch.Look());
        Assert.Equal(new[] { 2, 2, 3, 3 }, seen);
    }

    [Fact]
    public void Looks_at_most_once_a_second_by_the_wall_clock_and_again_at_once_when_the_clock_is_set_back()
    {
        var clock = new FakeWallClock();
        var platform = new Platform(_log, clock);
        var watch = platform.AddService(new StoreChangeWatch(_wallpaper, _log, () => _rereads++));

        // The first call starts the second: nothing happens at 0.99 s, and the reread comes at
        // 1.00 s.
        watch.Advance(platform);
        _settings.SetInt("a", 1);
        clock.Advance(0.99);
        watch.Advance(platform);
        Assert.Equal(0, _rereads);

        clock.Advance(0.01);
        watch.Advance(platform);
        Assert.Equal(1, _rereads);

        _settings.SetInt("a", 2);
        // With the clock an hour back, the elapsed time is negative; a plain "one second has
        // passed" test would stay silent for that hour.
        clock.Advance(-3600);
        watch.Advance(platform);
        Assert.Equal(2, _rereads);
    }

    [Fact]
    public void A_look_that_fails_rereads_nothing_and_the_next_look_that_can_read_does()
    {
        var watch = new StoreChangeWatch(_wallpaper, _log, () => _rereads++);
        _settings.SetInt("Fpsint", 5);

        // A transaction left open on the connection makes the look's own BEGIN fail, as a busy file would.
        _wallpaper.WithConnection(c => Execute(c, "BEGIN"));
        Assert.False(watch.Look());
        Assert.False(watch.Look());
        _wallpaper.WithConnection(c => Execute(c, "COMMIT"));
        Assert.Equal(0, _rereads);
        // Two failed looks leave one line in the log.
        Assert.Single(_sink.Lines, l => l.Contains("Could not look for changes", StringComparison.Ordinal));

        // The failed looks did not mark the commit as seen, so it is still found now, and the
        // recovery is logged.
        Assert.True(watch.Look());
        Assert.Equal(1, _rereads);
        Assert.Contains(_sink.Lines, l => l.Contains("can be read again", StringComparison.Ordinal));
    }

    private static int Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteNonQuery();
    }
}
