/*
 * Runs PreferenceStoreFollower against a real database file in a temporary folder, with a
 * SqlitePreferenceStore as the other connection that commits. Look compares the file with what the
 * previous look saw and answers whether it changed, while Advance does the same on a wall-clock
 * schedule and raises Changed.
 */
using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;
using Veltrane.Engine.Timing;

namespace Veltrane.Engine.Tests.Storage;

public sealed class PreferenceStoreFollowerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _lines = new();

    private string Db => _folder.File("preferences.db");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_commit_of_another_connection_is_seen_once()
    {
        using var writer = SqlitePreferenceStore.Open(Db, new Log());
        writer.SetInt("Fpsint", 1);
        using var follower = new PreferenceStoreFollower(Db, new Log(_lines));

        // The value 1 was committed before the follower was made, so it belongs to the starting
        // state.
        Assert.False(follower.Look());
        writer.SetInt("Fpsint", 2);
        Assert.True(follower.Look());
        Assert.False(follower.Look());
        writer.SetString("frontColorColor", "<Color />");
        writer.SetInt("GraphicQualityint", 3);
        // Two commits between looks give a single true.
        Assert.True(follower.Look());
    }

    [Fact]
    public void The_file_is_looked_at_no_more_than_once_a_second_of_wall_clock()
    {
        using var writer = SqlitePreferenceStore.Open(Db, new Log());
        var clock = new FakeWallClock();
        var platform = new Platform(new Log(_lines), clock);
        using var follower = new PreferenceStoreFollower(Db, platform.Log);
        var changes = 0;
        follower.Changed += () => changes++;

        // This call starts the one-second wait: the commit below goes unreported at 0.5 s and is
        // reported at 1.0 s.
        follower.Advance(platform);
        writer.SetInt("Fpsint", 5);
        clock.Advance(0.5);
        follower.Advance(platform);
        Assert.Equal(0, changes);
        clock.Advance(0.5);
        follower.Advance(platform);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_missing_file_is_logged_once_never_made_and_its_later_content_counts_as_a_change()
    {
        using var follower = new PreferenceStoreFollower(Db, new Log(_lines));

        Assert.False(follower.Look());
        Assert.False(follower.Look());
        Assert.False(File.Exists(Db));
        // Two looks failed but only one warning may be logged.
        Assert.StartsWith("STORE FOLLOWER : ", Assert.Single(_lines.LinesAt(LogLevel.Warning)));

        using (var writer = SqlitePreferenceStore.Open(Db, new Log()))
            writer.SetInt("Fpsint", 4);
        Assert.True(follower.Look());
        Assert.False(follower.Look());
    }
}
