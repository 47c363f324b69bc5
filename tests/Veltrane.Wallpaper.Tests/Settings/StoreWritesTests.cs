/*
 * Counts what the wallpaper scene writes, by running it over a store that records the name of each
 * write and the batch it fell in. Start-up over an empty store must write nothing, and one user
 * action must put all its entries into a single batch. The actions are listed in a dictionary,
 * which the theory looks up by name. A last test has the store report a failed batch and follows
 * that result to the message and the log.
 */
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Overlay;

namespace Veltrane.Wallpaper.Tests.Settings;

/// <summary>What the wallpaper writes to its store: nothing it does not need, and one user action in one batch.</summary>
public sealed class StoreWritesTests
{
    [Fact]
    public void Start_up_over_an_empty_store_writes_nothing()
    {
        var store = new RecordingStore();

        // Deletes are recorded as writes too, so an empty list also rules out clean-up of entries
        // during these frames.
        WallpaperHarness.Started(store).Step(10);

        Assert.Empty(store.Writes);
    }

    private static readonly string[] Faces =
        { "frontColorColor", "backColorColor", "leftColorColor", "rightColorColor", "topColorColor", "downColorColor" };

    private static readonly string[] Deformers = { "deformD1int", "deformD2int", "deformD3int" };

    private static readonly string[] Display = { "Fpsint", "GraphicQualityint", "Gyroscopebool", "GyroscopeSpeedint", "RandomTimerint", "RateCountint" };

    /// <summary>
    /// Attribute arguments cannot hold delegates, so the theory passes a key and finds the action
    /// here. A new action needs a row in both places, spelled the same. The entries are those the
    /// batch must at least hold; it may hold more.
    /// </summary>
    private static readonly Dictionary<string, (Action<WallpaperHarness> Act, string[] Entries)> Actions = new()
    {
        ["random colours"] = (run => run.Press(Key.R), Faces),
        ["a palette"] = (run => run.Press(Key.P), Faces),
        ["a deformer group"] = (run => run.Press(Key.N), Deformers),
        ["a random set of deformers"] = (run => run.Press(Key.G), Deformers),
        ["a shake"] = (run => run.M.OnShakeTheme(), Faces.Concat(Deformers).ToArray()),
        ["the display reset"] = (run => run.W.AppSettings.ResetSettings(), Display),
        ["reset all settings"] = (run => run.W.AppSettings.ResetAllSettings(), Faces.Concat(Deformers).Concat(Display).Append("bloombool").Append("BackgroundColorColor").Append("ShakePhonebool").ToArray()),
    };


    [Theory]
    [InlineData("random colours")]
    [InlineData("a palette")]
    [InlineData("a deformer group")]
    [InlineData("a random set of deformers")]
    [InlineData("a shake")]
    [InlineData("the display reset")]
    [InlineData("reset all settings")]
    public void One_action_writes_its_entries_in_one_batch(string action)
    {
        var (act, entries) = Actions[action];
        var store = new RecordingStore();
        var run = WallpaperHarness.Started(store);
        run.Step(2);
        // Only the writes are cleared. The batches are kept, so the single batch expected below
        // also means that start-up opened none.
        store.Writes.Clear();

        act(run);
        // Frames after the action give a late write the chance to show up, as a second batch or
        // outside the first.
        run.Step(2);

        var batch = Assert.Single(store.Batches);
        Assert.True(entries.All(batch.Contains), $"{action}: the batch holds {string.Join(", ", batch)}");
        // A write outside the batch counts in Writes alone: six entries in the batch and one stray
        // write would give 7 against 6.
        Assert.Equal(store.Writes.Count, batch.Count);
    }

    [Fact]
    public void A_reset_the_store_refuses_says_it_was_not_saved()
    {
        // The store still carries out the writes; refusing only makes the batch report false,
        // which is what the reset has to react to.
        var store = new RecordingStore { Refuse = true };
        var run = WallpaperHarness.Started(store);
        var overlay = run.W.Overlay.Overlay;
        Assert.True(overlay.Open(SettingsPanel.ConfirmName));

        // Clicking the real button covers the whole way from the confirm window to the message.
        overlay.Windows[SettingsPanel.ConfirmName].Find("reset button")!.GetComponent<Button>()!.OnClick();

        Assert.Equal(SettingsPanel.ResetNotSavedMessage, run.W.Host.InfoWindow.info);
        Assert.Contains("RESET ALL SETTINGS : the defaults could not be saved; they hold for this run", run.Log);
    }

    /// <summary>An in-memory store that records every write, groups them by batch, and can refuse to commit a batch.</summary>
    private sealed class RecordingStore : IPreferenceStore
    {
        private readonly InMemoryPreferenceStore _inner = new();
        /// <summary>
        /// How many WriteTogether calls are under way; above zero, a write belongs to the last
        /// batch.
        /// </summary>
        private int _depth;

        public bool Refuse { get; init; }

        /// <summary>
        /// Names in the order written, with repeats, whether inside a batch or not.
        /// </summary>
        public List<string> Writes { get; } = new();

        public List<List<string>> Batches { get; } = new();

        public bool TryGetInt(string name, out int value) => _inner.TryGetInt(name, out value);

        public bool TryGetFloat(string name, out float value) => _inner.TryGetFloat(name, out value);

        public bool TryGetString(string name, out string value) => _inner.TryGetString(name, out value);

        public void SetInt(string name, int value) => Record(name, () => _inner.SetInt(name, value));

        public void SetFloat(string name, float value) => Record(name, () => _inner.SetFloat(name, value));

        public void SetString(string name, string value) => Record(name, () => _inner.SetString(name, value));

        public bool Contains(string name) => _inner.Contains(name);

        public void Delete(string name) => Record(name, () => _inner.Delete(name));

        public bool WriteTogether(Action writes)
        {
            // The test sees the depth before it is raised, so only the outermost call starts a
            // list; a nested call adds to the one already open.
            if (_depth++ == 0) Batches.Add(new List<string>());
            try
            {
                writes();
            }
            finally
            {
                // Lowered even when the writes throw, or later single writes would be counted into
                // a batch that has ended.
                _depth--;
            }
            return !Refuse;
        }

        public void Dispose() { }

        /// <summary>
        /// Every set and delete passes through here, so a new writing method must do so too or its
        /// writes go uncounted.
        /// </summary>
        private void Record(string name, Action write)
        {
            Writes.Add(name);
            if (_depth > 0) Batches[^1].Add(name);
            write();
        }
    }
}
