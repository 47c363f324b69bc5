/*
 * Takes the shared window out of sight in two ways, by unmapping it and by laying a larger window
 * over it, and checks that frames stop, that the host names the matching pause reason and that
 * frames come back. Each test gives Run a script, which plays on a second thread while the host's
 * loop runs on the test's own thread. The two meet in a frame counter placed in the scene, and the
 * end of the script posts the quit that lets the loop return.
 */
using Veltrane.Desktop.Window;
using Veltrane.Engine.Scenes;
using Veltrane.Testing.X11;

namespace Veltrane.Desktop.Tests.Window;

/// <summary>A window nobody can see draws nothing and sleeps; seen again, it draws at once.</summary>
[Collection(WindowCollection.Name)]
public class UnseenWindowTests
{
    private readonly WindowFixture _window;

    public UnseenWindowTests(WindowFixture window) => _window = window;

    private sealed class FrameCounter : Component
    {
        private long _frames;

        /// <summary>
        /// Polled from the script's thread while the loop advances the count, hence the atomic
        /// read.
        /// </summary>
        public long Frames => Interlocked.Read(ref _frames);

        /// <summary>
        /// Read only after Run has returned, when the loop has ended, so the list needs no lock.
        /// </summary>
        public List<bool> Pauses { get; } = new();

        protected override void OnUpdate() => Interlocked.Increment(ref _frames);

        protected override void OnPause(bool paused) => Pauses.Add(paused);
    }

    /// <summary>
    /// Runs the shown window at 20 fps while <paramref name="user"/>, on another thread, hides and
    /// shows it; the run ends when the user is done.
    /// </summary>
    private FrameCounter Run(Action<FrameCounter> user)
    {
        using var shown = Xdotool.Shown(_window.Window);
        var scene = new TestScene(_window);
        var counter = scene.Scene.CreateObject("Counter").AddComponent(new FrameCounter());
        scene.Loaded();
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                user(counter);
            }
            catch (Exception e)
            {
                // An exception that left this thread would end the process, so it is kept and
                // rethrown by Run after the join.
                failed = e;
            }
            finally
            {
                // Posted from the finally block so that a failed script also ends the loop.
                scene.Platform.Dispatcher.Post(() => scene.Platform.Application.Quit());
            }
        });
        thread.Start();
        _window.Host.Run(scene.Loop, new DesktopHostOptions { TargetFrameRate = 20, MaxSeconds = 20, QuitOnEscape = false });
        thread.Join();
        if (failed is not null) throw new Xunit.Sdk.XunitException($"while driving the window: {failed}");
        return counter;
    }

    private static long WaitForFrames(FrameCounter counter, long beyond)
    {
        // Polls for about two seconds (100 times 20 ms) and returns the count even on a timeout,
        // so the caller must check it.
        for (var i = 0; i < 100 && counter.Frames <= beyond; i++) Thread.Sleep(20);
        return counter.Frames;
    }

    [Requires(Need.Display, "xdotool")]
    public void Unmapping_the_window_stops_its_frames_and_mapping_it_resumes_them()
    {
        var id = _window.Window.X11Window.ToString();
        long whileUnmapped = 0, later = 0, unmappedWakes = 0;
        PauseReasons reasons = default;
        var counter = Run(c =>
        {
            WaitForFrames(c, 3);
            Xdotool.Run("windowunmap", "--sync", id);
            // A frame already under way may finish.
            Thread.Sleep(200);
            whileUnmapped = c.Frames;
            var wakes = _window.Host.UnseenWakes;
            Thread.Sleep(1500);
            // At 20 fps these 1.5 s would have added about 30 frames.
            later = c.Frames;
            unmappedWakes = _window.Host.UnseenWakes - wakes;
            reasons = _window.Host.PauseReasons;
            Xdotool.Run("windowmap", "--sync", id);
            WaitForFrames(c, later);
        });

        Assert.Equal(whileUnmapped, later);
        Assert.Equal(PauseReasons.Unmapped, reasons);
        // Blocked on events, looking round at most twice a second: 1.5 s gives 3, and one more at the edges.
        Assert.InRange(unmappedWakes, 1, 4);
        Assert.True(counter.Frames > later, "no frame was drawn after the window was mapped again");
        // One pause, then one resume: a repeated notice would lengthen the list and fail.
        Assert.Equal(new[] { true, false }, counter.Pauses);
    }

    [Requires(Need.Display, "xdotool")]
    public void A_window_covered_by_another_stops_drawing_until_uncovered()
    {
        long whileCovered = 0, later = 0;
        PauseReasons reasons = default;
        var counter = Run(c =>
        {
            WaitForFrames(c, 3);
            using (var cover = new PlainWindow(null, 0, 0, 4000, 4000, raised: true))
            {
                Thread.Sleep(300);
                whileCovered = c.Frames;
                Thread.Sleep(500);
                later = c.Frames;
                reasons = _window.Host.PauseReasons;
            }
            WaitForFrames(c, later);
        });

        Assert.Equal(PauseReasons.Covered, reasons);
        Assert.Equal(whileCovered, later);
        Assert.True(counter.Frames > later, "no frame was drawn after the cover went away");
    }
}
