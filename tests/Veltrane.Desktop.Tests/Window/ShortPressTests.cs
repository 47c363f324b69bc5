/*
 * Sends short key and mouse presses with xdotool while the loop runs at one frame a second, and
 * checks that both ends of each press arrive in order and without a long wait. RunAtOneFps runs
 * the loop on the test's thread while a task waits for the Recorder's first update and then calls
 * xdotool. The Recorder quits the loop once its condition holds, and the tests read its lists only
 * after the loop has returned.
 */
using Veltrane.Desktop.Timing;
using Veltrane.Desktop.Window;
using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;
using Xunit.Abstractions;

namespace Veltrane.Desktop.Tests.Window;

/// <summary>Presses far shorter than a frame, at one frame a second, in the real window.</summary>
[Collection(WindowCollection.Name)]
public class ShortPressTests
{
    /// <summary>
    /// Nanoseconds in a millisecond; event timestamps and the frame clock both count nanoseconds.
    /// </summary>
    private const long Ms = 1_000_000;

    private readonly WindowFixture _window;
    private readonly ITestOutputHelper _output;

    public ShortPressTests(WindowFixture window, ITestOutputHelper output)
    {
        _window = window;
        _output = output;
    }

    /// <summary>Notes every event a frame took, with the frame's start, and quits once it has seen what it waits for.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Its readings are subtracted from event timestamps, so both must count from the same
        /// starting point.
        /// </summary>
        private readonly MonotonicClock _clock = new();
        private readonly Func<Recorder, bool> _done;

        public Recorder(Func<Recorder, bool> done) => _done = done;

        /// <summary>
        /// Set in every update, but only the first matters: it lets the xdotool task go on.
        /// </summary>
        public ManualResetEventSlim Started { get; } = new();

        public List<(long frameStart, InputEvent e)> Events { get; } = new();

        public List<string> Answers { get; } = new();

        protected override void OnUpdate()
        {
            var now = _clock.NowNanoseconds;
            // Pointer moves are left out because moving the mouse into place would otherwise add
            // events to the exact sequences the tests expect.
            foreach (var e in Platform.Input.FrameEvents)
                if (e.Kind != InputEventKind.PointerMove) Events.Add((now, e));
            // Separate checks rather than else branches, since a tap that fits inside one frame is
            // both pressed and released in it. "Held" is asked last, so a key still down at the
            // end would leave "A held" as the final answer.
            if (Platform.Keyboard.WasPressed(Key.A)) Answers.Add("A pressed");
            if (Platform.Keyboard.WasReleased(Key.A)) Answers.Add("A released");
            if (Platform.Keyboard.IsHeld(Key.A)) Answers.Add("A held");
            if (Platform.Pointer.WasPressed(PointerButton.Left)) Answers.Add("left pressed");
            if (Platform.Pointer.WasReleased(PointerButton.Left)) Answers.Add("left released");
            Started.Set();
            // Asked after the events are noted, so the frame that brings the release is also the
            // one that quits.
            if (_done(this)) Platform.Application.Quit();
        }
    }

    private Recorder RunAtOneFps(Func<Recorder, bool> done, params string[] xdotool)
    {
        Assert.True(_window.Window.SeesEveryPress, "GLFW's input callbacks could not be reached in raylib's library");
        using var shown = Xdotool.Shown(_window.Window);
        var scene = new TestScene(_window);
        var recorder = scene.Scene.CreateObject("Recorder").AddComponent(new Recorder(done));
        scene.Loaded();
        // Host.Run blocks this thread, so the presses have to come from another one.
        var user = Task.Run(() =>
        {
            recorder.Started.Wait();
            // Well inside the first second's wait.
            Thread.Sleep(300);
            Xdotool.Run(xdotool);
        });
        // If the awaited event never arrives, the loop ends after 6 seconds and the test fails on
        // its lists instead of hanging.
        _window.Host.Run(scene.Loop, new DesktopHostOptions { TargetFrameRate = 1, MaxSeconds = 6, QuitOnEscape = false });
        // Waiting also brings an exception thrown in the task into the test.
        user.Wait();
        return recorder;
    }

    [Requires(Need.Display, "xdotool")]
    public void A_20_ms_key_tap_at_1_fps_reaches_the_keyboard_in_order_and_ends_the_wait()
    {
        var r = RunAtOneFps(
            r => r.Events.Any(x => x.e.Kind == InputEventKind.KeyUp),
            "keydown", "a", "sleep", "0.02", "keyup", "a");

        // The key's character comes between its press and its release.
        Assert.Equal(new[] { InputEventKind.KeyDown, InputEventKind.Text, InputEventKind.KeyUp }, r.Events.Select(x => x.e.Kind));
        Assert.Equal('a', r.Events[1].e.Character);
        Assert.All(new[] { r.Events[0], r.Events[2] }, x => Assert.Equal(Key.A, x.e.Key));
        var (frameStart, down) = r.Events[0];
        var up = r.Events[2].e;
        // The tap lasts 20 ms by design; the wide range allows for timer slack and for xdotool's
        // own delay.
        Assert.InRange(up.Timestamp - down.Timestamp, 10 * Ms, 500 * Ms);
        // The press ends the wait, so the release may fall in the next frame; either way it is up at the end.
        Assert.Equal("A pressed", r.Answers[0]);
        Assert.Equal("A released", r.Answers[^1]);
        _output.WriteLine($"the press reached a frame {(frameStart - down.Timestamp) / 1e6:0.0} ms after it arrived");
        // Without the early end the press would wait for the next scheduled frame, most of a second away.
        Assert.True(frameStart - down.Timestamp < 500 * Ms, $"the press waited {(frameStart - down.Timestamp) / Ms} ms for a frame");
    }

    [Requires(Need.Display, "xdotool")]
    public void A_10_ms_click_at_1_fps_reaches_the_pointer_with_its_position()
    {
        // The X11 id makes the coordinates relative to this window, so 120, 340 is also the
        // position expected in the event. With --sync xdotool waits for the move before it
        // presses.
        var id = _window.Window.X11Window.ToString();
        var r = RunAtOneFps(
            r => r.Events.Any(x => x.e.Kind == InputEventKind.ButtonUp),
            "mousemove", "--window", id, "--sync", "120", "340", "mousedown", "1", "sleep", "0.01", "mouseup", "1");

        Assert.Equal(new[] { InputEventKind.ButtonDown, InputEventKind.ButtonUp }, r.Events.Select(x => x.e.Kind));
        var (frameStart, down) = r.Events[0];
        Assert.Equal(PointerButton.Left, down.Button);
        Assert.Equal(new System.Numerics.Vector2(120, 340), down.Position);
        Assert.Equal("left pressed", r.Answers[0]);
        Assert.Equal("left released", r.Answers[^1]);
        _output.WriteLine($"the click reached a frame {(frameStart - down.Timestamp) / 1e6:0.0} ms after it arrived");
        // Half of the one-second frame interval: a click that had to wait for the scheduled frame
        // would take about 700 ms, as it is sent some 300 ms into the wait.
        Assert.True(frameStart - down.Timestamp < 500 * Ms, $"the click waited {(frameStart - down.Timestamp) / Ms} ms for a frame");
    }
}
