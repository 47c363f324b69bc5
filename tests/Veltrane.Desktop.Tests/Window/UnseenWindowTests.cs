/*
 * Checks that the host stops its frames while the window is unmapped or covered, and takes them up
 * again afterwards. Run keeps the host's loop on the test's thread while a second thread plays the
 * user: it hides the window, samples the frame count and the host's state, and shows the window
 * again. When that part ends, a posted quit stops the loop. The tests assert on the samples only
 * after Run has returned.
 */
using System.Runtime.InteropServices;
using Veltrane.Desktop.Window;
using Veltrane.Engine.Scenes;

namespace Veltrane.Desktop.Tests.Window;

/// <summary>A window nobody can see draws nothing and sleeps; seen again, it draws at once.</summary>
[Collection(WindowCollection.Name)]
public partial class UnseenWindowTests
{
    private readonly WindowFixture _window;

    public UnseenWindowTests(WindowFixture window) => _window = window;

    private sealed class FrameCounter : Component
    {
        private long _frames;

        /// <summary>
        /// Read on the user's thread while the loop's thread counts up, hence the Interlocked calls
        /// on both sides.
        /// </summary>
        public long Frames => Interlocked.Read(ref _frames);

        /// <summary>
        /// Filled while the loop runs and read after Run has returned, so it needs no lock.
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
                // An exception that escaped this thread would bring down the test process, so it
                // is kept and thrown again on the test's thread after Join.
                failed = e;
            }
            finally
            {
                // Stands in the finally block so that a failing user part also ends the loop,
                // instead of leaving it to run until MaxSeconds. It goes through the dispatcher
                // rather than calling Quit from this thread.
                scene.Platform.Dispatcher.Post(() => scene.Platform.Application.Quit());
            }
        });
        thread.Start();
        _window.Host.Run(scene.Loop, new DesktopHostOptions { TargetFrameRate = 20, MaxSeconds = 20, QuitOnEscape = false });
        thread.Join();
        if (failed is not null) throw new Xunit.Sdk.XunitException($"while driving the window: {failed}");
        return counter;
    }

    /// <summary>
    /// Polls up to 100 times, 20 ms apart, so it gives up after about two seconds. It does not fail
    /// then but returns the count as it stands, and the callers' assertions decide.
    /// </summary>
    private static long WaitForFrames(FrameCounter counter, long beyond)
    {
        for (var i = 0; i < 100 && counter.Frames <= beyond; i++) Thread.Sleep(20);
        return counter.Frames;
    }

    [XdotoolFact]
    public void Unmapping_the_window_stops_its_frames_and_mapping_it_resumes_them()
    {
        var id = _window.Window.X11Window.ToString();
        long whileUnmapped = 0, later = 0, unmappedWakes = 0;
        PauseReasons reasons = default;
        var counter = Run(c =>
        {
            // Makes sure that the loop is drawing before the window is hidden; otherwise a count
            // that stands still would prove nothing.
            WaitForFrames(c, 3);
            Xdotool.Run("windowunmap", "--sync", id);
            // A frame already under way may finish.
            Thread.Sleep(200);
            whileUnmapped = c.Frames;
            var wakes = _window.Host.UnseenWakes;
            // At 20 fps this would be about 30 frames, so an unchanged count cannot be chance.
            Thread.Sleep(1500);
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
        // One pause and one resume, although the host woke several times in between.
        Assert.Equal(new[] { true, false }, counter.Pauses);
    }

    [XdotoolFact]
    public void A_window_covered_by_another_stops_drawing_until_uncovered()
    {
        long whileCovered = 0, later = 0;
        PauseReasons reasons = default;
        var counter = Run(c =>
        {
            WaitForFrames(c, 3);
            // The cover lasts as long as this block: its Dispose removes the window before the
            // wait for new frames begins.
            using (var cover = new CoveringWindow())
            {
                // Gives the host time to notice the cover and to finish a frame already under way.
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

    /// <summary>A plain X window over the whole screen, on a connection of the test's own.</summary>
    private sealed partial class CoveringWindow : IDisposable
    {
        private readonly nint _display;
        private readonly nuint _window;

        public CoveringWindow()
        {
            // A null name makes Xlib take the display from the DISPLAY environment variable; a
            // result of zero means the connection failed.
            _display = XOpenDisplay(null);
            if (_display == 0) throw new InvalidOperationException("the test's own X connection could not be opened");
            var root = XDefaultRootWindow(_display);
            // Reaches 4000 pixels right and down from the screen's top left corner, so it covers
            // screens up to that size.
            _window = XCreateSimpleWindow(_display, root, 0, 0, 4000, 4000, 0, 0, 0);
            XMapRaised(_display, _window);
            // Xlib buffers requests; XSync sends them and waits until the server has handled them.
            // The 0 keeps queued events.
            XSync(_display, 0);
        }

        public void Dispose()
        {
            XDestroyWindow(_display, _window);
            XSync(_display, 0);
            XCloseDisplay(_display);
        }

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial nint XOpenDisplay(string? name);

        [LibraryImport("libX11.so.6")]
        private static partial nuint XDefaultRootWindow(nint display);

        /// <summary>
        /// Window ids and colours are unsigned long in C, which nuint matches on Linux, while sizes
        /// are 32-bit.
        /// </summary>
        [LibraryImport("libX11.so.6")]
        private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);

        [LibraryImport("libX11.so.6")]
        private static partial int XMapRaised(nint display, nuint window);

        [LibraryImport("libX11.so.6")]
        private static partial int XDestroyWindow(nint display, nuint window);

        [LibraryImport("libX11.so.6")]
        private static partial int XSync(nint display, int discard);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(nint display);
    }
}
