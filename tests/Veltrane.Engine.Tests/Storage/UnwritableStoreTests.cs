/*
 * Checks that a preference store which can be read but not written serves its stored values, holds
 * changes in memory and leaves the disk as it was. The theory saves two entries while writing
 * still works, records the file's bytes and the folder's listing, applies the refusal named by its
 * argument, and only then opens the store through the factory.
 */
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Testing.Disks;
using Xunit.Abstractions;

namespace Veltrane.Engine.Tests.Storage;

/// <summary>
/// A valid store that may be read but not written. Root ignores file permissions, so the refusals
/// are made by the kernel: a file mounted read-only over itself, a tmpfs remounted read-only, a full one.
/// </summary>
public sealed class UnwritableStoreTests(ITestOutputHelper output)
{
    private static readonly Color Front = new(0.25f, 0.5f, 0.75f, 0.5f);

    [Requires(Need.Tmpfs)]
    [InlineData("a file that may only be read")]
    [InlineData("a folder that may only be read")]
    [InlineData("a full disk")]
    public void The_stored_settings_are_read_changes_live_in_memory_and_one_warning_says_they_will_not_be_kept(string refusal)
    {
        using var disk = SmallDisk.Mount(512 * 1024);
        var path = disk.File("preferences.db");
        // Setup logs to a sink of its own, so its lines cannot count towards the single warning
        // expected later.
        var setup = new Log(new CapturingLogSink());
        using (var store = SqlitePreferenceStore.Open(path, setup))
        {
            var prefs = new KeyValueStore(store, setup);
            prefs.Save("Fps", 3);
            prefs.Save("front", Front);
        }
        // Read after the store is closed, when SQLite has folded the journal into the file and
        // removed it.
        var before = File.ReadAllBytes(path);
        var files = Directory.GetFiles(disk.Path).Order().ToArray();

        IDisposable? bound = null;
        switch (refusal)
        {
            case "a file that may only be read": bound = SmallDisk.BindReadOnly(path); break;
            case "a folder that may only be read": disk.MakeReadOnly(); break;
            // Filling the disk leaves a file named "filler", so it joins the expected listing,
            // which is sorted again because the comparison goes by position.
            case "a full disk": disk.Fill(); files = files.Append(disk.File("filler")).Order().ToArray(); break;
        }
        var sink = new CapturingLogSink();
        var log = new Log(sink);
        try
        {
            using (var store = PreferenceStoreFactory.Open(path, log))
            {
                var prefs = new KeyValueStore(store, log);
                Assert.Equal(3, prefs.Load("Fps", 0));
                Assert.Equal(Front, prefs.Load("front", Color.Clear));

                prefs.Save("Fps", 5);
                prefs.Save("front", Color.Clear);
                prefs.Save("new", true);

                // Each fallback differs from the expected value, so a lost change cannot pass as a
                // default.
                Assert.Equal(5, prefs.Load("Fps", 0));
                Assert.Equal(Color.Clear, prefs.Load("front", Front));
                Assert.True(prefs.Load("new", false));
            }

            var warning = Assert.Single(sink.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("changes will not be kept", warning.Message);
            Assert.Equal(before, File.ReadAllBytes(path));
            // Nothing beside it either: no -wal or -shm.
            Assert.Equal(files, Directory.GetFiles(disk.Path).Order().ToArray());
        }
        finally
        {
            foreach (var line in sink.Lines) output.WriteLine(line);
            bound?.Dispose();
        }
    }
}
