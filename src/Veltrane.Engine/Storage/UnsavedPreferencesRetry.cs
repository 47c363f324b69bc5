namespace Veltrane.Engine.Storage;

/// <summary>
/// Tries again, every <see cref="Interval"/> of wall-clock time, to write the preferences that a
/// full disk refused, so a choice reaches the file once room is made even if nothing else is saved.
/// Runs on the main thread as a frame service and allocates nothing while there is nothing to do.
/// </summary>
public sealed class UnsavedPreferencesRetry : IFrameService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);

    private DateTime? _due;

    public FramePhase Phase => FramePhase.AfterUpdate;

    public void Advance(Platform platform)
    {
        if (platform.Prefs.Store is not SqlitePreferenceStore { HasUnsaved: true } store)
        {
            _due = null;
            return;
        }
        var now = platform.WallClock.Now;
        // A clock set back would otherwise put the next try off by as much.
        if (_due is not { } due || due - now > Interval)
        {
            _due = now + Interval;
            return;
        }
        if (now < due) return;
        _due = now + Interval;
        store.RetryUnsaved();
    }
}
