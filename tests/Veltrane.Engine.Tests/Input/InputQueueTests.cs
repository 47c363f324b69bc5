/*
 * Posts hand-stamped input events into a platform's queue, opens a frame with BeginFrame, and
 * checks what the keyboard and pointer then report. The tests read device state after BeginFrame;
 * HasPendingAction is the exception, read between posts because it tells whether a frame is wanted
 * early. Presses and releases last for one frame, while held keys and buttons carry over until
 * their release is posted. The timestamps are small made-up numbers that identify the events when
 * a test checks which ones survived and in what order.
 */
using System.Numerics;
using Veltrane.Engine.Input;

namespace Veltrane.Engine.Tests.Input;

public class InputQueueTests
{
    private static readonly Vector2 At = new(10, 20);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with an empty
    /// queue and nothing held.
    /// </summary>
    private readonly Platform _platform = new();

    private InputQueue Queue => _platform.Input;

    [Fact]
    public void A_tap_inside_one_frame_is_pressed_and_released_there_and_not_held()
    {
        Queue.Post(InputEvent.KeyDown(Key.P, 1));
        Queue.Post(InputEvent.KeyUp(Key.P, 2));
        Queue.Post(InputEvent.ButtonDown(PointerButton.Left, At, 3));
        Queue.Post(InputEvent.ButtonUp(PointerButton.Left, At, 4));
        Queue.BeginFrame();

        var keys = _platform.Keyboard;
        var pointer = _platform.Pointer;
        // Both edges are reported although the key is already up, so a tap shorter than a frame is
        // not lost to code that asks WasPressed; IsHeld alone would miss it.
        Assert.True(keys.WasPressed(Key.P) && keys.WasReleased(Key.P) && !keys.IsHeld(Key.P));
        Assert.True(pointer.WasPressed(PointerButton.Left) && pointer.WasReleased(PointerButton.Left) && !pointer.IsDown(PointerButton.Left));
        Assert.Equal(At, pointer.PressPosition(PointerButton.Left));

        // The next frame forgets them.
        Queue.BeginFrame();
        Assert.False(keys.WasPressed(Key.P) || keys.WasReleased(Key.P) || pointer.WasPressed(PointerButton.Left));
        Assert.Equal(0, Queue.FrameEvents.Length);
    }

    [Fact]
    public void Typed_characters_and_repeats_reach_the_keystrokes_in_order_and_a_repeat_is_no_new_press()
    {
        // Six events leave three strokes. 0x1F600 does not fit in one char, '\r' is a control
        // character, and Delete repeats without having gone down, so these three add nothing.
        Queue.Post(InputEvent.KeyDown(Key.Backspace, 1));
        Queue.Post(InputEvent.Typed('a', 2));
        Queue.Post(InputEvent.KeyRepeat(Key.Backspace, 3));
        Queue.Post(InputEvent.Typed(0x1F600, 4));
        Queue.Post(InputEvent.Typed('\r', 5));
        Queue.Post(InputEvent.KeyRepeat(Key.Delete, 6));
        Assert.True(Queue.HasPendingAction);
        Queue.BeginFrame();
        var keys = _platform.Keyboard;
        Assert.Equal(new[] { new Keystroke(Key.Backspace, '\0'), new Keystroke(default, 'a'), new Keystroke(Key.Backspace, '\0') }, keys.Strokes.ToArray());

        // Held on: its repeats are strokes, not presses; a repeat of a key not held is nothing.
        Queue.Post(InputEvent.KeyRepeat(Key.Backspace, 7));
        Queue.BeginFrame();
        Assert.Equal(new[] { new Keystroke(Key.Backspace, '\0') }, keys.Strokes.ToArray());
        Assert.False(keys.WasPressed(Key.Backspace));
        Assert.True(keys.IsHeld(Key.Backspace));
    }

    [Fact]
    public void A_key_held_across_frames_is_pressed_once_then_held_then_released()
    {
        var keys = _platform.Keyboard;
        var seen = new List<string>();
        // Records pressed, held and released, in that order, for one frame.
        void Frame()
        {
            Queue.BeginFrame();
            seen.Add($"{keys.WasPressed(Key.A)} {keys.IsHeld(Key.A)} {keys.WasReleased(Key.A)}");
        }

        Queue.Post(InputEvent.KeyDown(Key.A, 1));
        Frame();
        // With no event posted, the press is forgotten but the hold stays.
        Frame();
        Queue.Post(InputEvent.KeyUp(Key.A, 2));
        Frame();
        Assert.Equal(new[] { "True True False", "False True False", "False False True" }, seen);
    }

    [Fact]
    public void Events_keep_their_order_and_runs_of_moves_shrink_to_their_last()
    {
        Queue.Post(InputEvent.PointerMove(new Vector2(1, 1), 1));
        Queue.Post(InputEvent.PointerMove(new Vector2(2, 2), 2));
        Queue.Post(InputEvent.ButtonDown(PointerButton.Right, new Vector2(2, 2), 3));
        Queue.Post(InputEvent.PointerMove(new Vector2(3, 3), 4));
        Queue.Post(InputEvent.PointerMove(new Vector2(4, 4), 5));
        Queue.Post(InputEvent.WheelSteps(-1f, new Vector2(4, 4), 6));
        Queue.Post(InputEvent.WheelSteps(-2f, new Vector2(4, 4), 7));
        Queue.BeginFrame();

        // Moves 1 and 4 give way to the later moves 2 and 5. The button event between them splits
        // the runs, so the moves on either side of it do not merge. Wheel events 6 and 7 both stay
        // and add up to -3 below.
        Assert.Equal(new long[] { 2, 3, 5, 6, 7 }, Queue.FrameEvents.ToArray().Select(e => e.Timestamp));
        var pointer = _platform.Pointer;
        Assert.Equal(new Vector2(4, 4), pointer.Position);
        Assert.True(pointer.Moved);
        Assert.Equal(-3f, pointer.Wheel);
        Assert.True(pointer.IsDown(PointerButton.Right));
    }

    [Fact]
    public void Only_presses_releases_and_wheel_steps_ask_for_an_early_frame()
    {
        Queue.Post(InputEvent.PointerMove(At, 1));
        Assert.False(Queue.HasPendingAction);
        // The flag goes by the kind of event: this release asks for a frame although the key was
        // never down.
        Queue.Post(InputEvent.KeyUp(Key.A, 2));
        Assert.True(Queue.HasPendingAction);
        Queue.BeginFrame();
        Assert.False(Queue.HasPendingAction);
    }

    [Fact]
    public void A_release_whose_press_went_elsewhere_is_no_release()
    {
        Queue.Post(InputEvent.KeyUp(Key.Escape, 1));
        Queue.Post(InputEvent.ButtonUp(PointerButton.Left, At, 2));
        Queue.BeginFrame();
        Assert.False(_platform.Keyboard.WasReleased(Key.Escape));
        Assert.False(_platform.Pointer.WasReleased(PointerButton.Left));
    }

    [Fact]
    public void A_frame_that_overflows_counts_what_it_lost_and_keeps_the_oldest()
    {
        // Downs and ups do not merge as moves do, so each takes a slot. The last five, stamped
        // Capacity to Capacity + 4, find no room.
        for (var i = 0; i < InputQueue.Capacity + 5; i++)
            Queue.Post(i % 2 == 0 ? InputEvent.KeyDown(Key.B, i) : InputEvent.KeyUp(Key.B, i));
        Queue.BeginFrame();
        Assert.Equal(5, Queue.Dropped);
        Assert.Equal(InputQueue.Capacity, Queue.FrameEvents.Length);
        Assert.Equal(0, Queue.FrameEvents[0].Timestamp);
    }
}
