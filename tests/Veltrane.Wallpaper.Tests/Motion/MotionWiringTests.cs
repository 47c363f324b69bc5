/*
 * Runs the started wallpaper scene through WallpaperHarness and checks that keys, sensors and a
 * pointer reach the particles, the camera and the magnet. Each test starts its own run, feeds
 * input through the host's platform or a FakePointer set as the gesture source, steps frames, and
 * then reads positions from the scene. Input acts only when a frame is stepped, so every press is
 * followed by a step before its effect is read. Press and Emitter serve the key and particle
 * tests, and RightMost measures in pixels how far the magnet draws the surface.
 */
using System.Numerics;
using Veltrane.Engine.Input;
using Veltrane.Engine.Input.Gestures;
using Veltrane.Engine.Particles;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Motion;
using Veltrane.Wallpaper.Overlay;
using Veltrane.Wallpaper.Tests.Overlay;

namespace Veltrane.Wallpaper.Tests.Motion;

/// <summary>The motion as the wallpaper's scene connects it.</summary>
public class MotionWiringTests
{
    /// <summary>
    /// The key is down during exactly one stepped frame. Its release is only queued in a new input
    /// frame, so the scene sees it at the caller's next step.
    /// </summary>
    private static void Press(WallpaperHarness run, Key key)
    {
        var keyboard = run.Host.Platform.Keyboard;
        keyboard.BeginFrame();
        keyboard.Press(key);
        run.Step();
        keyboard.BeginFrame();
        keyboard.Release(key);
    }

    private static ParticleEmitter Emitter(WallpaperHarness run) =>
        run.W.Scene.Find("Particles")!.GetComponent<ParticleEmitter>()!;

    [Fact]
    public void Particles_loop_round_the_shape_and_K_switches_them_off_for_this_and_the_next_run()
    {
        // The store outlives the first run and is handed to the second, which is how the test
        // plays the next start of the wallpaper.
        var store = new InMemoryPreferenceStore();
        var run = WallpaperHarness.Started(store);
        run.Step(120);
        var emitter = Emitter(run);
        Assert.InRange(emitter.ParticleCount, 300, 1200);
        // Every particle stays near the shape: loops twice the curve's size through the emitter.
        foreach (var p in emitter.Living)
            Assert.True(p.Position.Length() < 4f * SceneSetup.MotionWiring.PathRadius + 1f, $"{p.Position}");
        Assert.Contains(MotionKeys.KeyList, run.Log);

        Press(run, Key.K);
        Assert.False(run.W.Scene.Find("Particles")!.ActiveSelf);
        // The switch is kept as the text 0, not as a number, so it has to be read back with
        // TryGetString.
        Assert.True(store.TryGetString("particlesbool", out var stored) && stored == "0");

        var next = WallpaperHarness.Started(store);
        Assert.False(next.W.Scene.Find("Particles")!.ActiveSelf);
        Press(next, Key.K);
        Assert.True(next.W.Scene.Find("Particles")!.ActiveSelf);
    }

    [Fact]
    public void The_arrow_keys_slide_the_camera_sideways_within_its_walls()
    {
        // Landscape, where the shape has room for the whole slide either way.
        var run = WallpaperHarness.Started(width: 1920, height: 1080);
        var camera = run.W.Camera.Transform;
        var x0 = camera.Position.X;
        Press(run, Key.Left);
        run.Step(150);
        // One press of Left moves the camera by +0.15 along x; 150 frames let the glide end before
        // it is compared to three decimals.
        Assert.Equal(x0 + 0.15f, camera.Position.X, 3);
        // Quick presses add up from where the slide has got to; two more steps reach the wall.
        Press(run, Key.Left);
        run.Step(10);
        Press(run, Key.Left);
        run.Step(150);
        Press(run, Key.Left);
        run.Step(150);
        // The third press comes while the slide is between 0.15 and 0.30, so it aims between 0.30
        // and 0.45. The fourth adds 0.15 to that, at least 0.45, and is held at the wall. The
        // comparison has no tolerance because the slide must end on the limit itself.
        Assert.Equal(0.4f, run.W.Scene.Find("CameraSlide")!.Transform.Position.X);
        Press(run, Key.Right);
        run.Step(150);
        // A step back from the wall counts from 0.4 and not from the sum of the presses: 0.4 -
        // 0.15 = 0.25.
        Assert.Equal(0.25f, run.W.Scene.Find("CameraSlide")!.Transform.Position.X, 3);
    }

    [Fact]
    public void A_new_gyroscope_speed_acts_at_once_and_the_camera_leans_with_the_device()
    {
        var run = WallpaperHarness.Started();
        // The component is reached through a static field, so it is read only after this test's
        // run has started.
        var gyro = CameraGyroRot.ins!;
        Assert.Same(run.W.CameraPivot, gyro.camSpirit);
        run.W.Assets.gyroscopeSpeed.Set(4);
        // No frame is stepped between setting 4 and reading 22, so the change has to arrive
        // through the setting itself and not through a later update.
        Assert.Equal(22f, gyro.speedGyro);

        // The vector is about one unit long (0.09 + 0.55 + 0.36 = 1.00), like gravity on a device
        // at rest, with 0.3 of it sideways so that there is a tilt to follow.
        run.Host.Platform.Sensors.Acceleration = new Vector3(0.3f, -0.74f, -0.6f);
        run.Step(30);
        Assert.True(run.W.CameraPivot.Transform.LocalRotation != Quaternion.Identity);
    }

    [Fact]
    public void A_held_finger_pulls_the_magnet_target_and_the_emitter_and_lifting_sends_the_target_home()
    {
        var run = WallpaperHarness.Started();
        // After the start-up zoom has opened the view.
        run.Step(WallpaperHarness.ZoomFrames);
        var pointer = new FakePointer();
        // The gestures read this pointer from here on. It is put in place before the first press,
        // or the press would not reach the scene.
        TouchGestures.For(run.W.Scene).Source = pointer;
        var screen = run.Host.Platform.Screen;

        pointer.Press(new Vector2(screen.Width * 0.75f, screen.Height * 0.5f));
        run.Step();
        var target = run.W.FingerTarget.Transform.Position;
        // Three quarters across and half way up the screen lies right of the middle, so the target
        // must have moved to positive x.
        Assert.True(target.X > 0.5f && target.Y < 1f, $"{target}");
        var emitter = run.W.Scene.Find("Particles")!.Transform.Position;
        // The emitter goes far along the same ray, behind the shape.
        Assert.True(emitter.X > target.X && emitter.Z > target.Z + 3f, $"{emitter} beyond {target}");

        pointer.Release();
        run.Step();
        // One frame after lifting, the target is exactly at rest: it jumps home and does not
        // glide.
        Assert.Equal(MoveTraget.RestPoint, run.W.FingerTarget.Transform.Position);
    }

    /// <summary>The rightmost pixel of the shape's surface as the camera shows it.</summary>
    private static float RightMost(WallpaperHarness run)
    {
        // The vertices come from the renderer's own mesh, so a pull of the magnet counts here only
        // once it is written into that mesh.
        var renderer = run.W.ShapeRenderer;
        var toWorld = renderer.Transform.LocalToWorld;
        var camera = run.W.Camera;
        var eye = camera.Transform;
        var screen = run.Host.Platform.Screen;
        // The field of view is a vertical angle in degrees, and dividing by 360 instead of 180
        // halves it. At 60 degrees the tangent is 0.577, and a 2400 by 1080 screen makes that
        // 1.283: half the visible width at depth 1.
        var halfWidth = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * screen.Width / screen.Height;
        var max = float.MinValue;
        foreach (var v in renderer.Mesh.Vertices)
        {
            var d = Vector3.Transform(v, toWorld) - eye.Position;
            // Dividing by the depth gives the perspective: 0 is the middle of the screen and 1 its
            // right edge, which the next line turns into Width / 2 and Width pixels. The vertex
            // must lie in front of the camera, as a depth of zero has no result.
            var x = Vector3.Dot(d, eye.Right) / (Vector3.Dot(d, eye.Forward) * halfWidth);
            max = MathF.Max(max, (x + 1f) / 2f * screen.Width);
        }
        return max;
    }

    [Fact]
    public void With_the_magnet_on_a_held_finger_beside_the_shape_pulls_its_surface_out_and_lifting_lets_it_back()
    {
        // A wide screen, so there is room beside the shape.
        var run = WallpaperHarness.Started(width: 2400, height: 1080);
        run.Step(WallpaperHarness.ZoomFrames);
        run.W.Assets.magnetFinger.Value = true;
        // The shape held still, so every change is the magnet's.
        run.W.Shape.GetComponent<Veltrane.Wallpaper.Motion.RotateXYZ>()!.Enabled = false;
        run.W.Shape.GetComponent<Veltrane.Engine.Deformation.DeformableMesh>()!.TimeScale = 0f;
        var pointer = new FakePointer();
        TouchGestures.For(run.W.Scene).Source = pointer;
        var screen = run.Host.Platform.Screen;
        // One frame with the rotation off and the deformation's time stopped, so that the resting
        // edge is measured under the same conditions as the later ones.
        run.Step();
        var rest = RightMost(run);

        // 0.68 of 2400 is pixel 1632, which is 432 to the right of the middle.
        pointer.Press(new Vector2(screen.Width * 0.68f, screen.Height * 0.5f));
        run.Step(30);
        var pulled = RightMost(run);
        var target = run.W.FingerTarget.Transform.Position;
        pointer.Release();
        run.Step(30);
        var back = RightMost(run);

        Assert.True(pulled > rest + 25f, $"rest {rest}, pulled {pulled}, target {target}, magnet {run.W.AppManager.deform!.Entries[^1].Enabled}");
        // The 2f is a tolerance of two pixels, not a number of decimals.
        Assert.Equal(rest, back, 2f);
    }

    [Fact]
    public void A_press_the_overlay_takes_leaves_the_finger_target_at_rest_even_when_dragged_onto_the_scene()
    {
        using var driver = new OverlayDriver();
        var run = driver.Scene;
        var pointer = new FakePointer();
        TouchGestures.For(run.W.Scene).Source = pointer;
        var target = run.W.FingerTarget.Transform;
        var screen = run.Host.Platform.Screen;
        var beside = new Vector2(screen.Width * 0.8f, screen.Height * 0.5f);

        // The press begins on a button, and the overlay keeps it until release, wherever the
        // pointer goes meanwhile.
        pointer.Press(driver.At(driver.Canvas.SceneObject.Find("open settings")!));
        run.Step(3);
        Assert.Equal(MoveTraget.RestPoint, target.Position);
        pointer.MoveTo(beside);
        run.Step(3);
        Assert.Equal(MoveTraget.RestPoint, target.Position);
        // The release ends the overlay's hold; without it the next press would not be a new one.
        pointer.Release();
        run.Step();

        // The same place on the scene is a finger.
        pointer.Press(beside);
        run.Step();
        Assert.NotEqual(MoveTraget.RestPoint, target.Position);
        pointer.Release();
        run.Step();

        Assert.True(driver.Overlay.Open(ColoursWindow.Name));
        run.Step(2);
        // The window itself takes presses too, not only the buttons in it.
        pointer.Press(driver.At(driver.Find(ColoursWindow.Name)));
        run.Step(3);
        Assert.Equal(MoveTraget.RestPoint, target.Position);
    }
}
