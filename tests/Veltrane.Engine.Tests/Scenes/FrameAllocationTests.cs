/*
 * Builds a small headless scene whose components touch the common frame paths, then asserts that a
 * thousand further frames allocate nothing. Spinner moves transforms, Watcher uses a tracked
 * variable, an event, routines, the clock, random numbers and a GUI label, and Tween runs as a
 * frame service. Their own code must stay free of allocation while counted, so delegates, waits
 * and styles are created beforehand. Closing checks show that the work really ran.
 */
using System.Collections;
using System.Numerics;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Timing;
using Veltrane.Engine.Variables;

namespace Veltrane.Engine.Tests.Scenes;

/// <summary>A steady frame allocates nothing: no LINQ, closures or boxing on the frame path.</summary>
public sealed class FrameAllocationTests
{
    private sealed class Spinner : Component
    {
        protected internal override void OnUpdate() => Transform.Rotate(new Vector3(0, 30f * Platform.Time.DeltaTime, 0));

        protected internal override void OnLateUpdate() => Transform.Position = Transform.Forward * 0.1f;
    }

    private sealed class Watcher : Component
    {
        /// <summary>
        /// One wait object is yielded again and again; a new one at each tick would count as an
        /// allocation.
        /// </summary>
        private static readonly WaitForSeconds Tick = new(0.1f);
        private readonly LabelStyle _style = new();
        public TrackedVariable<float> Level { get; } = new("level", 0f);
        public SharedEvent Pulse { get; } = new("pulse");
        public int Heard;

        protected internal override void OnCreate()
        {
            // Turning the methods into delegates allocates, so it happens once here, before
            // counting starts.
            Level.Changed.Register(OnLevel);
            Pulse.AddListener(OnPulse);
        }

        protected internal override void OnStart()
        {
            // None of the three routines ever ends, which is why the scene must still hold exactly
            // three afterwards.
            StartRoutine(EveryFrame());
            StartRoutine(AtEndOfFrame());
            StartRoutine(Ticking());
        }

        protected internal override void OnUpdate()
        {
            // Time moves on each frame, so the value differs and the change handler runs; with the
            // pulse below that makes two calls to Heard a frame.
            Level.Value = (float)Platform.Time.UnscaledTime;
            Pulse.Raise();
            _ = Platform.WallClock.Now;
            _ = Platform.Random.Range(0f, 1f);
        }

        protected internal override void OnGui() => Platform.Gui.Label(new RectF(0, 0, 100, 20), "fixed text", _style);

        private void OnLevel(float _) => Heard++;

        private void OnPulse() => Heard++;

        private IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        private IEnumerator AtEndOfFrame()
        {
            while (true) yield return WaitForEndOfFrame.Instance;
        }

        private IEnumerator Ticking()
        {
            while (true) yield return Tick;
        }
    }

    private sealed class Tween : IFrameService
    {
        public float Value;

        public FramePhase Phase => FramePhase.AfterUpdate;

        public void Advance(Platform platform) => Value += platform.Time.DeltaTime;
    }

    [Fact]
    public void A_scene_with_a_few_components_runs_a_thousand_frames_without_allocating()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var pivot = scene.CreateObject("CameraPivot");
        scene.CreateObject("Main Camera", pivot).AddComponent(new Camera());
        scene.CreateObject("Background").AddComponent(new Background(new Material("bg", "background")));
        var shape = scene.CreateObject("Shape");
        shape.AddComponent(new MeshRenderer(RoundedCube.Create(8), new Material("shape", "shape")));
        shape.AddComponent(new Spinner());
        scene.CreateObject("child", shape).AddComponent(new Spinner());
        var watcher = scene.CreateObject("Managers").AddComponent(new Watcher());
        scene.CreateObject("hidden").SetActive(false);
        var tween = host.Platform.AddService(new Tween());
        host.Load();
        // Lets one-time costs, such as compiling methods and growing lists, fall outside the
        // count.
        host.Step(200);

        var allocated = Veltrane.Testing.Memory.CountedAllocation.LeastOf(2, () => host.Step(1000));

        Assert.Equal(0, allocated);
        Assert.Equal(3, scene.Routines.Count);
        // Guards against a zero that only means nothing ran: two notifications a frame over a
        // thousand frames give at least 2000.
        Assert.True(watcher.Heard >= 2 * 1000);
        Assert.True(tween.Value > 16f);
        // The label is drawn again and again, yet just one may be held, so the list does not grow
        // from frame to frame.
        Assert.Single(host.Platform.Gui.Labels);
    }
}
