using System.Numerics;
using Veltrane.Engine;
using Veltrane.Engine.Host;
using Veltrane.Engine.Power;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;
using Veltrane.Wallpaper.Look;

namespace Veltrane.Wallpaper.Tests.Look;

/// <summary>The power budget over the real scene, on a fake clock and a fake CPU meter that each frame charges its cost.</summary>
public class PowerUseTests
{
    private sealed class Machine : IMonotonicClock, ICpuMeter
    {
        public double Seconds { get; set; }
        public double ProcessCpuSeconds { get; set; }

        /// <summary>CPU seconds of a frame at render scale 1.</summary>
        public double FrameCost;
    }

    private static (WallpaperHarness Run, Machine Machine) Governed(double frameCost, IPreferenceStore? store = null)
    {
        var run = new WallpaperHarness(store).Still();
        var machine = new Machine { FrameCost = frameCost };
        run.Platform.Registry.Add<IMonotonicClock>(machine);
        run.Platform.Registry.Add<ICpuMeter>(machine);
        run.Load();
        run.Step();
        return (run, machine);
    }

    // One frame as the desktop host paces it: the time between frames is the rate in force.
    private static float Frame(WallpaperHarness run, Machine machine)
    {
        var app = run.Platform.Application;
        var dt = 1f / ApplicationState.HeldToRefresh(app.EffectiveFrameRate, app.RefreshRate);
        var scale = run.Platform.Pipeline.EffectiveRenderScale;
        var cost = machine.FrameCost * (0.4 + 0.6 * scale * scale);
        foreach (var effect in PowerUse.Costs)
            if ((run.Platform.Pipeline.Shed & effect.Effect) != 0) cost *= 1 - effect.Share;
        machine.Seconds += dt;
        machine.ProcessCpuSeconds += cost;
        run.Step(1, dt);
        return dt;
    }

    private static void Run(WallpaperHarness run, Machine machine, double seconds)
    {
        for (var t = 0.0; t < seconds;) t += Frame(run, machine);
    }

    private static int Paced(WallpaperHarness run) =>
        ApplicationState.HeldToRefresh(run.Platform.Application.EffectiveFrameRate, run.Platform.Application.RefreshRate);

    private static PowerUse Power(WallpaperHarness run) => run.W.Managers.GetComponent<PowerUse>()!;

    [Fact]
    public void A_rate_change_by_the_governor_keeps_the_idle_rotation_even()
    {
        // Light at first: it climbs to the user's 60 fps; then a frame costs 50 ms, which one core
        // holds only at 15 fps or so.
        var (run, machine) = Governed(0.002);
        Run(run, machine, 20);
        Assert.Equal(60, Paced(run));
        machine.FrameCost = 0.050;

        var shape = run.W.Shape.Transform;
        var rotate = run.W.Shape.GetComponent<Veltrane.Wallpaper.Motion.RotateXYZ>()!;
        var degreesPerSecond = new Vector3(rotate.rotX, rotate.rotY, rotate.rotZ).Length() * run.W.S.speedDeformDATA[run.A.speedDeform.Value];
        var rates = new HashSet<int>();
        var worst = (ratio: 1.0, at: 0.0);
        var (turned, elapsed) = (0.0, 0.0);
        for (var t = 0.0; t < 20;)
        {
            var before = shape.LocalRotation;
            var dt = Frame(run, machine);
            t += dt;
            rates.Add(Paced(run));
            var step = 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(before, shape.LocalRotation)))) * 180 / Math.PI;
            var ratio = step / (degreesPerSecond * dt);
            if (Math.Abs(ratio - 1) > Math.Abs(worst.ratio - 1)) worst = (ratio, t);
            turned += step;
            elapsed += dt;
        }
        Assert.True(Paced(run) <= 20, $"held at {Paced(run)} fps");
        // The rate glided through the rungs between rather than jumping.
        Assert.True(rates.Count >= 8, $"rates seen: {string.Join(", ", rates.Order())}");
        // No frame's turn is far from what its own time asks, so nothing jumps or stalls.
        Assert.True(Math.Abs(worst.ratio - 1) < 0.25, $"a frame turned {worst.ratio:0.00} times its time's share at {worst.at:0.00} s");
        Assert.InRange(turned / (degreesPerSecond * elapsed), 0.98, 1.02);
    }

    [Theory]
    // on battery, frame cost (s), user's frame-rate position, drawn at most at (fps)
    [InlineData(false, 0.002, 0, 60)] // light: the user's 120, held at a display that says 0 Hz
    [InlineData(true, 0.002, 0, 30)] // the saver's 30 wins over a budget with room
    [InlineData(true, 0.120, 0, 15)] // the budget's 15 wins over the saver's 30
    [InlineData(false, 0.002, 10, 10)] // the user's own 10 is never raised
    public void Battery_saver_and_budget_combine_the_lower_wins_and_the_users_settings_stay(bool onBattery, double frameCost, int fpsIndex, int most)
    {
        var (run, machine) = Governed(frameCost);
        run.M.SetFPS(fpsIndex);
        HostServices.Of(run.Platform).WallpaperHost.ReportOnBattery(onBattery);
        Run(run, machine, 40);

        var app = run.Platform.Application;
        Assert.True(Paced(run) <= most, $"{Paced(run)} fps");
        var scaleCeiling = onBattery ? 0.6f : 0.8f;
        Assert.True(run.Platform.Pipeline.EffectiveRenderScale <= scaleCeiling + 1e-4f);
        if (frameCost < 0.01) Assert.Equal(most, Paced(run));
        // What the user chose is as it was, and so are the effects' switches.
        Assert.Equal(run.W.S.fpsDATA[fpsIndex], app.TargetFrameRate);
        Assert.Equal(0.8f, run.Platform.Pipeline.RenderScale, 3);
        Assert.True(run.A.bloom.Value && run.A.particles.Value);
    }

    [Fact]
    public void Under_load_it_says_what_it_holds_logs_each_change_and_unlimited_lets_go()
    {
        var store = new InMemoryPreferenceStore();
        var (run, machine) = Governed(0.13, store);
        Run(run, machine, 40);
        var power = Power(run);
        Assert.StartsWith("Holding 15 fps at 50 % without particles", power.Status);
        Assert.EndsWith(" to stay within one core", power.Status);
        Assert.Contains(run.Log, l => l.StartsWith("POWER : Holding 15 fps at ", StringComparison.Ordinal) && l.EndsWith(" cores measured)", StringComparison.Ordinal));
        Assert.True((run.Platform.Pipeline.Shed & SheddableEffects.Particles) != 0);

        run.A.powerUse.Value = (int)PowerBudget.Unlimited;
        Run(run, machine, 1);
        Assert.Equal(SheddableEffects.None, run.Platform.Pipeline.Shed);
        Assert.Equal(0.8f, run.Platform.Pipeline.EffectiveRenderScale, 3);
        Assert.Equal(60, Paced(run));
        Assert.Equal("No limit: drawn at your settings", power.Status);
        Assert.Equal(2, store.TryGetInt("powerUseint", out var stored) ? stored : -1);

        // Read back at the next start.
        using var next = WallpaperHarness.Started(store);
        Assert.Equal((int)PowerBudget.Unlimited, next.A.powerUse.Value);
    }

    [Fact]
    public void Without_a_cpu_meter_nothing_is_held_and_it_says_so()
    {
        var run = WallpaperHarness.Started().Still();
        run.Step(200);
        Assert.Equal(0, run.Platform.Application.PowerFrameRateCap);
        Assert.Null(run.Platform.Pipeline.PowerRenderScaleCap);
        Assert.Equal("The CPU cannot be measured here: drawn at your settings", Power(run).Status);
    }
}
