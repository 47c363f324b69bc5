/*
 * Checks that pointer samples turn into finger events, a touch position control and gesture
 * measures. A FakePointer is installed as the Source of the scene's TouchGestures, and each host
 * Step samples it once, so a test sets Next and then steps. The gesture functions work from
 * nothing but each finger's last and current screen position, which lets those tests build fingers
 * by hand.
 */
using System.Numerics;
using Veltrane.Engine.Input.Actions;
using Veltrane.Engine.Input.Gestures;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Input;

public class TouchGesturesTests
{
    private sealed class FakePointer : IPointerSource
    {
        /// <summary>
        /// Stays in force until it is replaced, so stepping several frames repeats the same sample.
        /// </summary>
        public PointerSample Next;

        public PointerSample Sample() => Next;
    }

    private static (HeadlessHost host, TouchGestures touch, FakePointer pointer, List<string> heard) Setup()
    {
        // The 200 by 100 screen gives the 2:1 aspect and the centre at (100, 50) that the
        // projection test counts on.
        var host = new HeadlessHost(width: 200, height: 100);
        var cam = host.Scene.CreateObject("Camera");
        cam.AddComponent(new Camera { FieldOfView = 90f });
        // The camera is added before Load, so it is part of the scene when loading runs.
        host.Load();
        var touch = TouchGestures.For(host.Scene);
        var pointer = new FakePointer();
        touch.Source = pointer;
        var heard = new List<string>();
        touch.FingerUpdate += f => heard.Add($"update {f.ScreenPosition.X},{f.ScreenPosition.Y}");
        touch.FingerUp += f => heard.Add("up");
        return (host, touch, pointer, heard);
    }

    [Fact]
    public void A_held_button_updates_its_finger_every_frame_and_lifting_reports_it_once()
    {
        var (host, touch, pointer, heard) = Setup();
        // Presses is given only for the frame in which the button goes down; later samples of the
        // same hold rely on Down.
        pointer.Next = new PointerSample(new Vector2(10, 20), Down: true, Presses: 1);
        host.Step();
        pointer.Next = new PointerSample(new Vector2(10, 20), Down: true);
        host.Step();
        pointer.Next = new PointerSample(new Vector2(30, 20), Down: true);
        host.Step();
        // The delta spans one frame: from x 10 to x 30 is 20.
        Assert.Equal(new Vector2(20, 0), touch.Fingers[0].ScreenDelta);
        pointer.Next = new PointerSample(new Vector2(30, 20), Down: false);
        // The second step would expose a lift reported twice or a finger left in the list.
        host.Step(2);

        Assert.Equal(new[] { "update 10,20", "update 10,20", "update 30,20", "up" }, heard);
        Assert.Empty(touch.Fingers);
    }

    [Fact]
    public void A_press_released_within_one_frame_is_still_one_update_and_one_lift()
    {
        var (host, _, pointer, heard) = Setup();
        // Down is already false when sampled, so only the press count tells that a touch took
        // place.
        pointer.Next = new PointerSample(new Vector2(5, 5), Down: false, Presses: 1);
        host.Step();
        Assert.Equal(new[] { "update 5,5", "up" }, heard);
    }

    [Fact]
    public void The_touch_position_control_changes_only_when_the_finger_moves()
    {
        var (host, touch, pointer, _) = Setup();
        var changes = new List<Vector2>();
        var asset = new InputActionAsset(new InputActionSetDefinition("s", new[]
        {
            new InputMapDefinition("m", Guid.NewGuid(),
                new[] { new InputActionDefinition("t", InputActionType.PassThrough, InputValueKind.Vector2, Guid.NewGuid(), false) },
                new[] { new InputBindingDefinition(Guid.NewGuid(), InputControlPaths.TouchscreenPosition, "t") }),
        }), InputSystem.For(host.Platform));
        asset.FindAction("t")!.performed += c => changes.Add(c.ReadValue<Vector2>());
        asset.Enable();

        pointer.Next = new PointerSample(new Vector2(1, 1), Down: true, Presses: 1);
        // Three frames with the finger at rest must yield one change, not three.
        host.Step(3);
        pointer.Next = new PointerSample(new Vector2(2, 1), Down: true);
        host.Step();

        Assert.Equal(new[] { new Vector2(1, 1), new Vector2(2, 1) }, changes);
    }

    [Fact]
    public void A_finger_at_the_screen_centre_projects_onto_the_camera_axis()
    {
        var (host, touch, pointer, _) = Setup();
        var cam = host.Scene.MainCamera!;
        cam.Transform.Position = new Vector3(0, 1, -5);
        pointer.Next = new PointerSample(new Vector2(100, 50), Down: true, Presses: 1);
        host.Step();
        // The camera stands at z -5 looking along +Z, so a depth of 5.6 puts the point at z = -5 +
        // 5.6 = 0.6.
        var p = touch.GetWorldPosition(touch.Fingers[0], 5.6f);
        Assert.Equal(0f, p.X, 5);
        Assert.Equal(1f, p.Y, 5);
        Assert.Equal(0.6f, p.Z, 5);

        // The right edge at 90 degrees vertical and a 2:1 screen lies two distances to the side.
        pointer.Next = new PointerSample(new Vector2(200, 50), Down: true);
        host.Step();
        // Half of 90 degrees has tangent 1, so half the view's height equals the distance, 5.6,
        // and half its width is twice that, 11.2.
        Assert.Equal(2f * 5.6f, touch.GetWorldPosition(touch.Fingers[0], 5.6f).X, 4);
    }

    /// <summary>
    /// In the first row the gap grows from 10 to 20 about a fixed centre, so the pinch is 2 and the
    /// delta 0. In the second both fingers move 10 to the right, leaving gap and angle alone. In
    /// the third the gap stays 20 while the pair makes a quarter turn.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, float, float, Vector2> TwoFingerCases => new()
    {
        // last a, last b, now a, now b -> pinch, twist degrees, delta
        { new(0, 0), new(10, 0), new(-5, 0), new(15, 0), 2f, 0f, new(0, 0) },
        { new(0, 0), new(10, 0), new(10, 0), new(20, 0), 1f, 0f, new(10, 0) },
        // b moves from right of the centre to below it on the screen: clockwise as seen.
        { new(-10, 0), new(10, 0), new(0, -10), new(0, 10), 1f, -90f, new(0, 0) },
    };

    [Theory]
    [MemberData(nameof(TwoFingerCases))]
    public void Two_fingers_give_pinch_twist_and_delta(Vector2 lastA, Vector2 lastB, Vector2 a, Vector2 b, float pinch, float twist, Vector2 delta)
    {
        var (_, touch, _, _) = Setup();
        // The arguments are the finger's index, its last position and its current one.
        var fingers = new[] { new Finger(0, lastA, a), new Finger(1, lastB, b) };
        Assert.Equal(pinch, touch.GetPinchScale(fingers), 4);
        Assert.Equal(twist, TouchGestures.GetTwistDegrees(fingers), 3);
        Assert.Equal(twist * MathF.PI / 180f, TouchGestures.GetTwistRadians(fingers), 4);
        // The delta is the mean movement: in the first row -5 and +5 cancel out.
        Assert.Equal(delta, TouchGestures.GetScreenDelta(fingers));
    }

    [Fact]
    public void One_finger_neither_pinches_nor_twists()
    {
        var (_, touch, _, _) = Setup();
        var one = new[] { new Finger(0, new Vector2(0, 0), new Vector2(4, 3)) };
        // With no second finger there is no gap or angle, so the neutral values come back: 1 to
        // multiply by and 0 to add.
        Assert.Equal(1f, touch.GetPinchScale(one));
        Assert.Equal(0f, TouchGestures.GetTwistDegrees(one));
        Assert.Equal(new Vector2(4, 3), TouchGestures.GetScreenDelta(one));
    }
}
