/*
 * Assembles a small scene in which `MotionBenchmark` can call the follow, camera and finger steps
 * directly. The constructor does all the work: it creates the platform and components, attaches
 * the scripted pointer, loads the scene, runs one frame without rendering, and then fills the
 * emitter to the requested count. After that the properties hand out the live components, which
 * keep their state from one measured call to the next.
 */
using System.Numerics;
using Veltrane.Engine;
using Veltrane.Engine.Input.Gestures;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Particles;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Motion;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Benchmarks;

/// <summary>
/// The motion components as the wallpaper sets them up, in a scene of their own that has run its
/// first frame: the parallax camera on a pivot, the finger target, the drag and a particle stream.
/// </summary>
internal sealed class MotionScene
{
    public MotionScene(int particles, FollowMode mode, bool hasGyroscope)
    {
        Platform = new Platform(new Log(new CapturingLogSink()), screen: new Screen(540, 1170), random: new RandomSource(1));
        Platform.Sensors.HasGyroscope = hasGyroscope;
        var assets = new SceneAssets();
        Scene = new Scene(Platform);
        var pivot = Scene.CreateObject("CameraPivot");
        var cameraObject = pivot.AddChild("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -6.5f);
        var camera = cameraObject.AddComponent(new Camera { FieldOfView = 58f });
        Gyro = pivot.AddComponent(new CameraGyroRot { camSpirit = pivot, S = assets.Settings });
        Scene.CreateObject("FingerTarget").AddComponent(new MoveTraget());

        var path = Scene.CreateObject("ParticlePath").AddComponent(new Spline { Closed = true });
        var ring = new Vector3[12];
        // Twelve points 30 degrees apart on a circle of radius 0.75 in the z = 0 plane: i = 0
        // gives (0, 0.75, 0) and i = 3 gives (0.75, 0, 0).
        for (var i = 0; i < ring.Length; i++)
            ring[i] = new Vector3(MathF.Sin(i * MathF.Tau / 12), MathF.Cos(i * MathF.Tau / 12), 0f) * 0.75f;
        path.SetPoints(ring);
        var emitterObject = Scene.CreateObject("Particles");
        // With an emission rate of 0, the explicit `Emit` calls below decide how many particles
        // there are.
        Emitter = emitterObject.AddComponent(new ParticleEmitter { MaxParticles = particles, EmissionRate = 0f, StartLifetime = 6f, StartSpeed = 0.05f, ShapeRadius = 0.3f });
        Follow = emitterObject.AddComponent(new ParticlesFollowBezier2 { spline = path, followMode = mode });
        Scene.CreateObject("Drag").AddComponent(new MoveX { toMove = emitterObject, cam = camera });

        Touch = TouchGestures.For(Scene);
        Touch.Source = Pointer;
        Loop = new FrameLoop(Scene, new NoRenderer());
        Scene.Load();
        Loop.RunFrame(1f / 60f, render: false);
        // Particles of every age, so the curve parameters spread over the whole curve.
        for (var i = 0; i < 60; i++)
        {
            // Integer division: 5000 particles give 83 a step, but 10 particles give 0, so then
            // the top-up after the loop emits them all.
            Emitter.Emit(particles / 60);
            Emitter.Simulate(0.1f);
        }
        // The 60 steps of 0.1 s add up to the 6 s lifetime, so early particles may be gone;
        // counting the live ones brings the total back to `particles`.
        Emitter.Emit(particles - Emitter.ParticleCount);
        Follow.Follow();
    }

    public Platform Platform { get; }

    public Scene Scene { get; }

    public FrameLoop Loop { get; }

    public CameraGyroRot Gyro { get; }

    public ParticleEmitter Emitter { get; }

    public ParticlesFollowBezier2 Follow { get; }

    public TouchGestures Touch { get; }

    public MovingPointer Pointer { get; } = new();

    /// <summary>A held mouse button that moves a pixel each frame, back and forth.</summary>
    internal sealed class MovingPointer : IPointerSource
    {
        private int _frame;

        public PointerSample Sample()
        {
            // x runs from 200 to 299 and then jumps back to 200.
            var x = 200 + (_frame++ % 100);
            // `_frame` is already incremented here, so the first sample reports the press and the
            // following ones a button still held.
            return new PointerSample(new Vector2(x, 600), Down: true, Presses: _frame == 1 ? 1 : 0);
        }
    }

    /// <summary>
    /// Lets `FrameLoop` be constructed without a graphics device; its methods do nothing.
    /// </summary>
    private sealed class NoRenderer : IRenderer
    {
        public void Render(Scene scene) { }

        public void CaptureScene(Texture2D target) { }

        public void DrawInterface(Scene scene) { }

        public void CaptureScreen(Texture2D target) { }
    }
}
