using Veltrane.Engine.Timing;

namespace Veltrane.Desktop.Control;

/// <summary>
/// Whether a wallpaper runs in the session, for the settings window: asked every two seconds off the
/// frame loop, and told on the main thread only when it changes.
/// </summary>
public sealed class WallpaperPresence : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    private readonly ControlPlaces _places;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Action<bool> _changed;
    private readonly CancellationTokenSource _stop = new();
    private bool? _running;

    public WallpaperPresence(ControlPlaces places, MainThreadDispatcher dispatcher, Action<bool> changed)
    {
        _places = places;
        _dispatcher = dispatcher;
        _changed = changed;
        _ = Task.Run(LookAsync);
    }

    /// <summary>Sends <paramref name="command"/> to the running wallpaper, off the frame loop; <paramref name="done"/> hears the outcome on the main thread.</summary>
    public void Send(WallpaperCommand command, Action<WallpaperRemote.Outcome> done) =>
        _ = Task.Run(async () =>
        {
            var outcome = await WallpaperRemote.SendAsync(_places, command).ConfigureAwait(false);
            _dispatcher.Post(() => done(outcome));
            // A stop is seen at once, not at the next look.
            if (command == WallpaperCommand.Stop && outcome.Answer is not null) Report(false);
        });

    private async Task LookAsync()
    {
        using var timer = new PeriodicTimer(Interval);
        do
        {
            var outcome = await WallpaperRemote.SendAsync(_places, WallpaperCommand.Status).ConfigureAwait(false);
            Report(outcome.Answer is not null);
        }
        while (await Wait(timer).ConfigureAwait(false));
    }

    private async Task<bool> Wait(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Report(bool running)
    {
        lock (_stop)
        {
            if (_running == running) return;
            _running = running;
        }
        _dispatcher.Post(() =>
        {
            if (!_stop.IsCancellationRequested) _changed(running);
        });
    }

    public void Dispose() => _stop.Cancel();
}
