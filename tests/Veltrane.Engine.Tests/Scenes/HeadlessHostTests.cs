/*
 * Checks HeadlessHost, which runs a scene with a fake wall clock, a captured log and a recording
 * renderer, so that tests can drive frames by hand. Each test builds its own host, loads the scene
 * where components matter, steps frames and reads the result through the platform or the host.
 * Together they pin down what other tests lean on: screen size, clock, log lines, drawn background
 * and seeded random numbers.
 */
using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Timing;

namespace Veltrane.Engine.Tests.Scenes;

public sealed class HeadlessHostTests
{
    private sealed class Talker : Component
    {
        protected internal override void OnCreate() => Platform.Log.Info("INIT SETTINGS");

        protected internal override void OnStart() => Platform.Log.Warning("UTILITY : missing");

        /// <summary>
        /// The invariant culture keeps the point in 0.25 on machines whose culture writes a comma.
        /// </summary>
        protected internal override void OnUpdate() =>
            Platform.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"frame {Platform.Time.FrameCount} {Platform.Time.DeltaTime}"));
    }

    [Fact]
    public void The_screen_has_the_chosen_size_until_resized()
    {
        using var host = new HeadlessHost(1920, 1080);
        Assert.Equal((1920, 1080), (host.Platform.Screen.Width, host.Platform.Screen.Height));
        host.Resize(1080, 1920);
        Assert.Equal((1080, 1920), (host.Platform.Screen.Width, host.Platform.Screen.Height));
    }

    [Fact]
    public void The_fake_wall_clock_moves_with_the_frames_unless_told_not_to()
    {
        var start = new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Local);
        using var host = new HeadlessHost(clock: new FakeWallClock(start));
        host.Load();

        // 10 × 0.5 = 5 seconds. Half a second is exact in binary, so the sum can be compared
        // without a tolerance.
        host.Step(10, 0.5f);
        Assert.Equal(start.AddSeconds(5), host.Platform.WallClock.Now);
        Assert.Equal(5.0, host.Platform.Time.UnscaledTime);
        Assert.Equal(10, host.Platform.Time.FrameCount);

        // Frames go on but the wall clock stays put, so only an explicit Advance moves it from
        // here.
        host.WallClockFollowsFrames = false;
        host.Step(4, 0.5f);
        Assert.Equal(start.AddSeconds(5), host.Clock.Now);

        host.Clock.Advance(TimeSpan.FromHours(2));
        // Read through the platform after advancing through the host, which shows that both lead
        // to the same clock.
        Assert.Equal(start.AddSeconds(5).AddHours(2), host.Platform.WallClock.Now);
    }

    [Fact]
    public void The_log_is_captured_line_by_line_with_its_levels()
    {
        using var host = new HeadlessHost();
        host.Scene.CreateObject("talker").AddComponent(new Talker());
        host.Load();
        host.Step(2, 0.25f);

        // The first update already sees frame 1, so the counter is raised before components run.
        Assert.Equal(["INIT SETTINGS", "UTILITY : missing", "frame 1 0.25", "frame 2 0.25"], host.LogLines.Lines);
        Assert.Equal(["UTILITY : missing"], host.LogLines.LinesAt(LogLevel.Warning));
        Assert.Equal(new LogEntry(LogLevel.Information, "INIT SETTINGS"), host.LogLines.Entries[0]);

        host.LogLines.Clear();
        host.Step();
        // Clearing drops the lines but not the frame count, so the next is 3. The default step is
        // 1/60, printed in the shortest form that identifies the float.
        Assert.Equal(["frame 3 0.016666668"], host.LogLines.Lines);
    }

    [Fact]
    public void Every_frame_is_drawn_by_the_recording_renderer_which_sees_the_background()
    {
        using var host = new HeadlessHost();
        // A property name chosen here shows that the colour is looked up under ColorProperty
        // rather than under a fixed name.
        var background = host.Scene.CreateObject("bg").AddComponent(new Background(new Material("bg", "background")) { ColorProperty = "_Tint" });
        background.Material.SetColor("_Tint", new Color(0.2f, 0.4f, 0.6f, 1f));
        host.Scene.CreateObject("camera").AddComponent(new Camera());
        host.Load();

        host.Step(3);

        Assert.Equal(3, host.Renderer.FrameCount);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), host.Renderer.LastBackground);
        Assert.Equal(3, host.Platform.Gui.PassCount);
        var capture = new Texture2D(2, 2);
        host.Renderer.CaptureScreen(capture);
        // The recording renderer fills the capture with the last background: 0.2, 0.4 and 0.6
        // become 51, 102 and 153.
        Assert.All(capture.Pixels, p => Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f).ToColor32(), p));
    }

    [Fact]
    public void Hosts_with_the_same_seed_draw_the_same_numbers()
    {
        using var a = new HeadlessHost(seed: 5);
        using var b = new HeadlessHost(seed: 5);
        // ToList makes the draws happen now, before the other host draws. Were one generator
        // shared, the second list would hold its next 20 numbers instead of the same ones.
        var drawsA = Enumerable.Range(0, 20).Select(_ => a.Platform.Random.Range(0, 1000)).ToList();
        var drawsB = Enumerable.Range(0, 20).Select(_ => b.Platform.Random.Range(0, 1000)).ToList();
        Assert.Equal(drawsA, drawsB);
    }
}
