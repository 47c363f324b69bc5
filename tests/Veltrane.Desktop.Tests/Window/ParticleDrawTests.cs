/*
 * Draws particles through the real renderer and checks their look, their hiding by the shape,
 * their number of draw calls and the memory a steady frame allocates. The first three use Scene,
 * which sets up an emitter that makes nothing until a test calls Emit, so a frame without
 * particles can be taken first. ScreenPoint then tells which pixel to look at, and Ring measures
 * the light around it. The allocation test runs the full wallpaper with its motion devices
 * instead.
 */
using System.Numerics;
using Veltrane.Desktop.Input;
using Veltrane.Desktop.Input.Sensors;
using Veltrane.Desktop.Rendering;
using Veltrane.Engine;
using Veltrane.Engine.Logging;
using Veltrane.Engine.Particles;
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class ParticleDrawTests
{
    private readonly WindowFixture _window;

    public ParticleDrawTests(WindowFixture window) => _window = window;

    /// <summary>
    /// With no emission rate, no speed and a lifetime of 100 seconds, the particles on screen are
    /// just those a test emits, and a single one stays where it was put. The limit of 25000 leaves
    /// room for the largest burst, 20000.
    /// </summary>
    private (TestScene scene, ParticleEmitter emitter) Scene(Vector3 at, bool bloom)
    {
        var scene = new TestScene(_window);
        scene.Bloom.Active = bloom;
        var o = scene.Scene.CreateObject("Particles");
        o.Transform.Position = at;
        var emitter = o.AddComponent(new ParticleEmitter
        {
            MaxParticles = 25000, EmissionRate = 0f, StartLifetime = 100f, StartSpeed = 0f, StartSize = 0.2f, StartColor = new Color(0.8f, 0.93f, 1f, 1f),
        });
        scene.Loaded();
        return (scene, emitter);
    }

    private static (int x, int y) ScreenPoint(TestScene scene, Vector3 world)
    {
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        var clip = Vector4.Transform(new Vector4(world, 1), CameraMatrices.View(scene.Camera) * CameraMatrices.Projection(scene.Camera, (float)scene.Width / scene.Height));
        // Dividing by W gives -1 to 1 on both axes. Y is turned over because frame rows count from
        // the top: 1 becomes row 0, 0 the middle row.
        return ((int)((clip.X / clip.W * 0.5f + 0.5f) * scene.Width), (int)((0.5f - clip.Y / clip.W * 0.5f) * scene.Height));
    }

    [Requires(Need.Display)]
    public void A_particle_is_a_bright_soft_point_that_the_bloom_spreads_beyond_it()
    {
        var at = new Vector3(0, 2.2f, 0);
        var glows = new List<float>();
        foreach (var bloom in new[] { false, true })
        {
            var (scene, emitter) = Scene(at, bloom);
            var (x, y) = ScreenPoint(scene, at);
            // Measured before the particle is emitted and under the same bloom setting, so
            // subtracting it leaves only the light the particle adds.
            var background = Ring(scene.Render(frames: 2), x, y, 32, 44);
            emitter.Emit(1);
            // Past its fade-in.
            var frame = scene.Render(frames: 40);
            Assert.True(Frame.Brightness(frame[x, y]) > 200, $"centre {frame[x, y]}");
            // Softer towards its rim: a glow, not a disc.
            Assert.True(Frame.Brightness(frame[x + 14, y]) < Frame.Brightness(frame[x, y]) - 40, $"at 14 px {frame[x + 14, y]}");
            // From 32 px out the particle's own quad (31 px) has ended: only the bloom can light the ring there.
            glows.Add(Ring(frame, x, y, 32, 44) - background);
            Assert.Equal(1, _window.Renderer.Particles.LastDrawCalls);
        }
        Assert.True(glows[0] < 0.5f, $"lit beyond its quad without bloom: {glows[0]}");
        Assert.True(glows[1] > glows[0] + 0.6f, $"the bloom does not pick the particle up: {glows[1]} with it, {glows[0]} without");
    }

    /// <summary>Mean brightness of the pixels between two radii around a point.</summary>
    private static float Ring(Frame frame, int cx, int cy, int inner, int outer)
    {
        var sum = 0f;
        var n = 0;
        for (var y = cy - outer; y <= cy + outer; y++)
            for (var x = cx - outer; x <= cx + outer; x++)
            {
                // Squared distances are compared, which needs no root. With radii 32 and 44, a
                // pixel 31 to the side gives 961, below 1024, and is left out; one at 32 is
                // counted. Pixels are read without a bounds check, so the whole ring must lie
                // inside the frame.
                var d2 = (x - cx) * (x - cx) + (y - cy) * (y - cy);
                if (d2 < inner * inner || d2 > outer * outer) continue;
                sum += Frame.Brightness(frame[x, y]);
                n++;
            }
        return sum / n;
    }

    [Requires(Need.Display)]
    public void A_particle_behind_the_shape_is_hidden_by_it()
    {
        var (scene, emitter) = Scene(new Vector3(0, 0, 2.5f), bloom: false);
        var (x, y) = ScreenPoint(scene, new Vector3(0, 0, 2.5f));
        // The shape's own pixel at that spot, before there is a particle behind it.
        var without = scene.Render(frames: 2)[x, y];
        emitter.Emit(1);
        var with = scene.Render(frames: 40)[x, y];
        Assert.True(Frame.Difference(without, with) <= 3, $"{without} became {with}");
    }

    /// <summary>
    /// 5000 fit in one call; 20000 take two, 16383 and the remaining 3617.
    /// </summary>
    [Requires(Need.Display)]
    [InlineData(5000, 1)]
    [InlineData(20000, 2)]
    public void Many_particles_take_one_draw_call_for_each_16383(int count, int calls)
    {
        var (scene, emitter) = Scene(new Vector3(0, 2.2f, 0), bloom: false);
        emitter.ShapeRadius = 1f;
        emitter.Emit(count);
        scene.Render(frames: 1);
        Assert.Equal(count, _window.Renderer.Particles.LastParticleCount);
        Assert.Equal(calls, _window.Renderer.Particles.LastDrawCalls);
    }

    [Requires(Need.Display)]
    public void A_steady_wallpaper_frame_with_particles_and_the_motion_devices_allocates_nothing()
    {
        var platform = new Platform(new Log(new CapturingLogSink()), screen: new Screen(_window.Window.Width, _window.Window.Height), random: new RandomSource(5));
        var wallpaper = WallpaperScene.Build(platform);
        var loop = _window.Host.CreateLoop(wallpaper.Scene);
        // The pointer as the virtual tilt, read from the X server, and the mouse as the finger.
        var sampler = MotionDevices.Attach(wallpaper.Scene, new SensorChoice("pointer"));
        Assert.IsType<PointerTiltSource>(sampler.Current);
        wallpaper.Scene.Load();
        // 200 frames are over three seconds of scene time: particles gather, and whatever is
        // allocated once at the start is done before the measurement.
        for (var i = 0; i < 200; i++) _window.Host.RunFrame(loop, 1f / 60f);
        Assert.True(_window.Renderer.Particles.LastParticleCount > 300, $"{_window.Renderer.Particles.LastParticleCount} particles drawn");

        // The counter covers this thread only, so the frames must run on it; allocations on other
        // threads do not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) _window.Host.RunFrame(loop, 1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        sampler.Dispose();
    }
}
