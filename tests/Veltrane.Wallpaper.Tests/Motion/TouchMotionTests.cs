/*
 * Covers the input map, the two components that place an object under the finger, the gesture log
 * and the camera slide. Tests add their components to the scene first, then call Load, which
 * starts the host and hands the fake pointer to the scene's gestures. After that a pointer change
 * is followed by a host step, and the result is read from a transform or from the log. The map
 * tests build a ControlsAsset on an input system of their own and need neither the scene nor the
 * pointer.
 */
using System.Numerics;
using Veltrane.Engine.Input;
using Veltrane.Engine.Input.Gestures;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Input;
using Veltrane.Wallpaper.Motion;

namespace Veltrane.Wallpaper.Tests.Motion;

/// <summary>The drag, the finger target and the slide, with a camera at the origin looking along +z.</summary>
public class TouchMotionTests
{
    /// <summary>
    /// Twice as wide as high: with the 90 degree view, a plane at depth d reaches d up and 2d
    /// sideways from the middle.
    /// </summary>
    private readonly HeadlessHost _host = new(width: 400, height: 200);
    private readonly FakePointer _pointer = new();
    private readonly Camera _camera;

    public TouchMotionTests()
    {
        _camera = _host.Scene.CreateObject("Camera").AddComponent(new Camera { FieldOfView = 90f });
    }

    /// <summary>
    /// Call this after adding components, and before the first press, since the pointer is only
    /// connected here.
    /// </summary>
    private void Load()
    {
        _host.Load();
        TouchGestures.For(_host.Scene).Source = _pointer;
    }

    [Fact]
    public void The_map_holds_the_three_actions_and_its_lookups_fail_by_name()
    {
        using var controls = new ControlsAsset(new Engine.Input.Actions.InputSystem());
        Assert.Equal(new[] { "touchscreen", "gyro", "acc" }, controls.Select(a => a.Name));
        Assert.Equal(3, controls.bindings.Count());
        // An action can be looked up by its id as well as by name, and the same object comes back.
        Assert.Same(controls.sensors.gyro, controls.FindAction("fa25a49f-625a-4916-82b7-f7253b48e036"));
        Assert.Throws<ArgumentException>(() => controls.FindAction("sensors/tilt", throwIfNotFound: true));

        var noMap = ControlsAsset.Definition with { Maps = new[] { ControlsAsset.Definition.Maps[0] with { Name = "other" } } };
        Assert.Throws<ArgumentException>(() => new ControlsAsset(new Engine.Input.Actions.InputSystem(), noMap));
        // Keeps the first two actions with their bindings, leaving touchscreen and gyro. The
        // constructor must then refuse the map and name the missing action in its message.
        var noAcc = ControlsAsset.Definition with
        {
            Maps = new[] { ControlsAsset.Definition.Maps[0] with { Actions = ControlsAsset.Definition.Maps[0].Actions.Take(2).ToArray(), Bindings = ControlsAsset.Definition.Maps[0].Bindings.Take(2).ToArray() } },
        };
        Assert.Contains("'acc'", Assert.Throws<ArgumentException>(() => new ControlsAsset(new Engine.Input.Actions.InputSystem(), noAcc)).Message);
    }

    /// <summary>
    /// Counts calls for the touchscreen action whatever their phase, so a doubled subscription
    /// would show as a doubled count.
    /// </summary>
    private sealed class Handler : ControlsAsset.ISensorsActions
    {
        public int Touches;

        public void OnTouchscreen(Engine.Input.Actions.InputCallbackContext context) => Touches++;

        public void OnGyro(Engine.Input.Actions.InputCallbackContext context) { }

        public void OnAcc(Engine.Input.Actions.InputCallbackContext context) { }
    }

    [Fact]
    public void Callbacks_are_added_once_and_set_replaces_them_all()
    {
        var input = new Engine.Input.Actions.InputSystem();
        using var controls = new ControlsAsset(input);
        var a = new Handler();
        var b = new Handler();
        controls.sensors.AddCallbacks(a);
        // Adding the same handler again must not subscribe it twice, and the null that follows
        // must be ignored without throwing.
        controls.sensors.AddCallbacks(a);
        controls.sensors.AddCallbacks(null);
        controls.sensors.Enable();
        // Each Set uses a new point so that the value really changes. The first reaches a, the
        // second only b, and the third neither, hence one touch each.
        input.Control(Engine.Input.Actions.InputControlPaths.TouchscreenPosition).Set(new Vector2(1, 1));
        controls.sensors.SetCallbacks(b);
        input.Control(Engine.Input.Actions.InputControlPaths.TouchscreenPosition).Set(new Vector2(2, 1));
        controls.sensors.RemoveCallbacks(b);
        input.Control(Engine.Input.Actions.InputControlPaths.TouchscreenPosition).Set(new Vector2(3, 1));

        Assert.Equal(1, a.Touches);
        Assert.Equal(1, b.Touches);
    }

    [Fact]
    public void MoveX_puts_its_object_under_the_finger_twelve_units_out_and_only_while_enabled()
    {
        var moved = _host.Scene.CreateObject("Emitter");
        var moveX = _host.Scene.CreateObject("Drag").AddComponent(new MoveX { toMove = moved, cam = _camera });
        Load();
        Assert.Contains("INIT SENSORS", _host.LogLines.Entries.Select(e => e.Message));

        _pointer.Press(new Vector2(200, 100));
        _host.Step();
        Assert.Equal(new Vector3(0, 0, 12), moved.Transform.Position);

        // Kept to prove further down that disabling and enabling reuses the same controls instead
        // of building new ones.
        var control = moveX.control;
        moveX.Enabled = false;
        _pointer.MoveTo(new Vector2(400, 100));
        _host.Step();
        Assert.Equal(new Vector3(0, 0, 12), moved.Transform.Position);
        Assert.False(control.sensors.enabled);

        moveX.Enabled = true;
        // Enabling again delivers where the finger is now, through the same controls.
        Assert.Same(control, moveX.control);
        // No step runs between enabling and this check, so enabling itself must deliver the
        // position. The right edge at depth 12 lies 12 x 2 = 24 units from the middle.
        Assert.Equal(24f, moved.Transform.Position.X, 3);
    }

    [Fact]
    public void MoveX_turns_its_gyro_object_ninety_degrees_back_in_pitch()
    {
        var turned = _host.Scene.CreateObject("Turned");
        var moveX = _host.Scene.CreateObject("Drag").AddComponent(new MoveX { toGyro = turned, cam = _camera });
        Load();
        // This must be the input system of the host's platform, the one the component listens to;
        // a value set on another instance would not arrive.
        var input = Engine.Input.Actions.InputSystem.For(_host.Platform);
        moveX.control.sensors.gyro.performed += moveX.OnGyro;
        input.Control(Engine.Input.Actions.InputControlPaths.GyroscopeAngularVelocity).Set(new Vector3(90, 0, 0));
        // A reading of 90 in pitch less 90 leaves no rotation. The dot product is the cosine of
        // half the angle between the two, so the limit allows about half a degree.
        Assert.True(Quaternion.Dot(Quaternion.Identity, turned.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void The_finger_target_is_pushed_deeper_by_its_distance_from_the_middle_and_its_height()
    {
        var target = _host.Scene.CreateObject("FingerTarget").AddComponent(new MoveTraget());
        Load();
        // Camera at (0, 3, 0): the centre projects to (0, 3, 5.6), which needs no correction.
        _camera.Transform.Position = new Vector3(0, 3, 0);
        _pointer.Press(new Vector2(200, 100));
        _host.Step();
        AssertNear(new Vector3(0, 3, 5.6f), target.Transform.Position);

        // Camera at (-1, 5, 0): the centre projects to (-1, 5, 5.6), one unit left and two up.
        _camera.Transform.Position = new Vector3(-1, 5, 0);
        // The finger has not moved, yet the target must follow the camera, so a held finger has to
        // be evaluated again on each step.
        _host.Step();
        // The depth grows by the sideways distance, 1, and by 0.3 for each unit of height above 3,
        // here 2 x 0.3 = 0.6, giving 7.2.
        AssertNear(new Vector3(-1, 5, 5.6f + 1f + 0.6f), target.Transform.Position);

        _pointer.Release();
        _host.Step();
        // Lifting the finger sends the target to a fixed resting place, whatever the camera
        // position.
        Assert.Equal(new Vector3(0, 6, 0), target.Transform.Position);

        // Disabled, it no longer hears the finger.
        target.Enabled = false;
        _pointer.Press(new Vector2(10, 10));
        _host.Step();
        Assert.Equal(new Vector3(0, 6, 0), target.Transform.Position);
    }

    [Theory]
    [InlineData(6.5f)]
    [InlineData(4.3f)]
    [InlineData(8f)]
    public void Wherever_the_framing_stands_the_camera_the_finger_point_stays_0_9_in_front_of_the_shape(float cameraDistance)
    {
        var target = _host.Scene.CreateObject("FingerTarget").AddComponent(new MoveTraget());
        Load();
        // The depth in front of the camera has to change with its distance: 5.6 at 6.5, 3.4 at 4.3
        // and 7.1 at 8 all land on z = -0.9 before the height correction.
        _camera.Transform.Position = new Vector3(0, 0, -cameraDistance);
        _pointer.Press(new Vector2(200, 100));
        _host.Step();
        // At 6.5 this is the point 5.6 from the camera; its depth is then moved by (0 - 3) x 0.3.
        AssertNear(new Vector3(0, 0, -0.9f - 0.9f), target.Transform.Position);
    }

    [Fact]
    public void A_gesture_is_logged_in_five_lines_with_a_two_decimal_delta()
    {
        var target = _host.Scene.CreateObject("FingerTarget").AddComponent(new MoveTraget());
        Load();
        // Each finger is given by its earlier and its present position. The gap grows from 10 to
        // 20, so the scale is 2; the x movements of -5 and 5 cancel out, and the mean y movement
        // of 0.336 is printed as 0.34.
        target.HandleGesture(new[] { new Finger(0, new Vector2(0, 0), new Vector2(-5, 0.336f)), new Finger(1, new Vector2(10, 0), new Vector2(15, 0.336f)) });
        Assert.Equal(new[]
        {
            "Gesture with 2 finger(s)",
            "    pinch scale: 2",
            "    twist degrees: 0",
            "    twist radians: 0",
            "    screen delta: (0.00, 0.34)",
        }, _host.LogLines.Entries.Select(e => e.Message).TakeLast(5));
    }

    /// <summary>
    /// Compares by distance because projected points carry rounding errors, and prints both points,
    /// which a bare Assert.True would not.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void MoveLeft_stops_exactly_on_the_wall_and_MoveRight_starts_from_where_it_got_to()
    {
        var slide = _host.Scene.CreateObject("Slide").AddComponent(new MoveCamera());
        Load();
        slide.Transform.Position = new Vector3(0.3f, 0, 0);
        slide.MoveLeft();
        var xs = new List<float>();
        for (var i = 0; i < 130; i++)
        {
            _host.Step();
            xs.Add(slide.Transform.Position.X);
        }
        // Exact equality on purpose: the slide must end on the wall value itself, and the next
        // line rules out overshooting on the way.
        Assert.Equal(0.4f, xs[^1]);
        Assert.All(xs, x => Assert.True(x <= 0.4f));
        Assert.False(_host.Platform.Tweens().IsRunning(MoveCamera.TweenKey));

        // From the wall a step reaches it at once and ends.
        slide.MoveLeft();
        _host.Step();
        Assert.Equal(new Vector3(0.4f, 0, 0), slide.Transform.Position);
        Assert.False(_host.Platform.Tweens().IsRunning(MoveCamera.TweenKey));

        slide.Transform.Position = new Vector3(0f, 0, 0);
        slide.MoveLeft();
        _host.Step(60);
        var halfway = slide.Transform.Position.X;
        Assert.InRange(halfway, 0.1f, 0.15f);
        slide.MoveRight();
        _host.Step(120);
        // The step to the right is measured from the x at the moment of the call: from 0.13 it
        // would end at -0.02. The check fails if the earlier slide goes on running or if its goal
        // is taken as the start.
        Assert.Equal(halfway - 0.15f, slide.Transform.Position.X, 4);
    }
}
