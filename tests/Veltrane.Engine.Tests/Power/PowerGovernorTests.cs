using Veltrane.Engine.Power;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Tests.Power;

/// <summary>
/// The governor against a simulated machine: a fake clock, and a fake CPU meter that each drawn frame
/// charges what such a frame costs (more pixels cost more, a left-out effect its share less).
/// </summary>
public class PowerGovernorTests
{
    private const SheddableEffects All = SheddableEffects.Bloom | SheddableEffects.Aberration | SheddableEffects.Particles | SheddableEffects.Antialiasing;

    private static readonly EffectCost[] Costs =
    {
        new(SheddableEffects.Bloom, 0.09),
        new(SheddableEffects.Antialiasing, 0.02),
        new(SheddableEffects.Particles, 0.10),
        new(SheddableEffects.Aberration, 0.06),
    };

    private sealed class Machine : IMonotonicClock, ICpuMeter
    {
        public double Seconds { get; set; }
        public double ProcessCpuSeconds { get; set; }

        /// <summary>CPU seconds of a frame at render scale 1 with every effect drawn.</summary>
        public double FrameCost = 0.040;

        /// <summary>The most frames a second the machine can draw.</summary>
        public int MaxRate = 1000;

        public PowerGovernor Governor = null!;
        public readonly List<(double At, PowerHold Hold)> Changes = new();

        /// <summary>How far the cost wanders, up and down, from one second to the next (a shared machine).</summary>
        public double Wander;

        private readonly Random _random = new(7);
        private double _wanderFactor = 1;
        private double _wanderSecond;

        // Pixels weigh a little more than the governor's model says, and the cost wanders.
        private double Cost(PowerHold hold)
        {
            if (Seconds - _wanderSecond >= 1 && Wander > 0)
            {
                _wanderSecond = Seconds;
                _wanderFactor = 1 + Wander * (2 * _random.NextDouble() - 1);
            }
            var cost = FrameCost * _wanderFactor * (0.3 + 0.7 * hold.RenderScale * hold.RenderScale);
            foreach (var c in Costs)
                if ((hold.Shed & c.Effect) != 0) cost *= 1 - c.Share;
            return cost;
        }

        public void Run(double seconds)
        {
            var end = Seconds + seconds;
            while (Seconds < end)
            {
                var hold = Governor.Hold;
                Seconds += 1.0 / Math.Min(hold.FrameRate, MaxRate);
                ProcessCpuSeconds += Cost(hold);
                if (Governor.Update()) Changes.Add((Seconds, Governor.Hold));
                AssertWithinCeiling(Governor);
            }
        }

        /// <summary>Cores the process uses at the hold now in force, without the wander.</summary>
        public double Cores
        {
            get
            {
                var wander = _wanderFactor;
                _wanderFactor = 1;
                var cores = Cost(Governor.Hold) * Math.Min(Governor.Hold.FrameRate, MaxRate);
                _wanderFactor = wander;
                return cores;
            }
        }

        /// <summary>Runs for <paramref name="seconds"/> and gives the cores used on average meanwhile.</summary>
        public double MeanCores(double seconds)
        {
            var (cpu, at) = (ProcessCpuSeconds, Seconds);
            Run(seconds);
            return (ProcessCpuSeconds - cpu) / (Seconds - at);
        }
    }

    private static Machine Start(PowerBudget budget, double frameCost, PowerCeiling? ceiling = null, double wander = 0.05)
    {
        var m = new Machine { FrameCost = frameCost, Wander = wander };
        m.Governor = new PowerGovernor(m, m, Costs) { Ceiling = ceiling ?? new PowerCeiling(60, 0.8f, All), Budget = budget };
        return m;
    }

    private static void AssertWithinCeiling(PowerGovernor g)
    {
        var (hold, ceiling) = (g.Hold, g.Ceiling);
        Assert.InRange(hold.FrameRate, PowerGovernor.LastResortFrameRate, ceiling.FrameRate);
        Assert.InRange(hold.RenderScale, Math.Min(PowerGovernor.FloorRenderScale, ceiling.RenderScale) - 1e-4f, ceiling.RenderScale + 1e-4f);
        Assert.Equal(SheddableEffects.None, hold.Shed & ~ceiling.InUse);
    }

    [Fact]
    public void Lowers_the_frame_rate_then_the_scale_then_the_costliest_effects_and_only_then_goes_below_the_floor_rate()
    {
        // Light at first, so it climbs to the user's settings; then 0.1 s of CPU a frame: even 15 fps
        // at half scale without effects is over a quarter of a core.
        var m = Start(PowerBudget.Low, 0.001);
        m.Run(30);
        Assert.Equal(m.Governor.Ceiling.Unheld, m.Governor.Hold);
        m.Changes.Clear();
        m.FrameCost = 0.1;
        m.Run(60);

        var holds = m.Changes.Select(c => c.Hold).ToList();
        Assert.NotEmpty(holds);
        // Stage of each hold: 0 rate only, 1 scale, 2 effects, 3 below the floor rate.
        static int Stage(PowerHold h) =>
            h.FrameRate < PowerGovernor.FloorFrameRate ? 3 : h.Shed != SheddableEffects.None ? 2 : h.RenderScale < 0.8f - 1e-4f ? 1 : 0;
        var stages = holds.Select(Stage).ToList();
        Assert.Equal(stages.OrderBy(s => s), stages);
        Assert.All(holds.Where(h => Stage(h) is 1 or 2), h => Assert.Equal(PowerGovernor.FloorFrameRate, h.FrameRate));
        Assert.All(holds.Where(h => Stage(h) >= 2), h => Assert.Equal(PowerGovernor.FloorRenderScale, h.RenderScale, 3));

        var last = m.Governor.Hold;
        Assert.Equal(All, last.Shed);
        Assert.True(last.FrameRate < PowerGovernor.FloorFrameRate);
        Assert.True(m.Cores <= 0.25, $"{m.Cores:0.000} cores at {last}");
    }

    [Fact]
    public void Effects_go_costliest_first_and_come_back_in_the_reverse_order_then_the_scale_then_the_rate()
    {
        var m = Start(PowerBudget.Balanced, 0.080);
        m.Run(60);
        // At 15 fps and half scale a frame of 0.080 s costs 0.64 core: under one core without shedding,
        // so load it until every effect must go.
        m.FrameCost = 0.25;
        m.Run(60);
        var shedOrder = m.Changes.Select(c => c.Hold.Shed).Distinct().Where(s => s != SheddableEffects.None).ToList();
        Assert.Equal(All, m.Governor.Hold.Shed);
        // Each set left out holds the one before it, and the first is the costliest alone.
        Assert.Equal(SheddableEffects.Particles, shedOrder[0] & SheddableEffects.Particles);
        for (var i = 1; i < shedOrder.Count; i++) Assert.Equal(shedOrder[i - 1], shedOrder[i] & shedOrder[i - 1]);

        m.Changes.Clear();
        m.FrameCost = 0.010;
        m.Run(120);
        var back = m.Changes.Select(c => c.Hold).ToList();
        // The cheapest effect left out returns first; the scale rises only once every effect is back,
        // and the rate only once the scale is at the user's.
        var firstBack = back.First(h => h.Shed != All);
        Assert.Equal(All & ~SheddableEffects.Antialiasing, firstBack.Shed);
        Assert.All(back.Where(h => h.RenderScale > PowerGovernor.FloorRenderScale + 1e-3f), h => Assert.Equal(SheddableEffects.None, h.Shed));
        Assert.All(back.Where(h => h.FrameRate > PowerGovernor.FloorFrameRate), h => Assert.Equal(0.8f, h.RenderScale, 3));
        Assert.Equal(m.Governor.Ceiling.Unheld, m.Governor.Hold);
        Assert.False(m.Governor.Holding);
    }

    [Theory]
    // budget, frame cost before and after the step (CPU seconds a frame at full scale)
    [InlineData(PowerBudget.Balanced, 0.010, 0.030)]
    [InlineData(PowerBudget.Balanced, 0.020, 0.045)]
    [InlineData(PowerBudget.Balanced, 0.030, 0.012)]
    [InlineData(PowerBudget.Low, 0.004, 0.010)]
    [InlineData(PowerBudget.Low, 0.012, 0.030)]
    public void A_step_of_load_settles_within_ten_seconds_within_the_budget_and_stays(PowerBudget budget, double before, double after)
    {
        var m = Start(budget, before);
        m.Run(20);
        var mean = m.MeanCores(20);
        Assert.True(mean <= PowerBudgets.Cores(budget), $"before the step: {mean:0.000} cores at {m.Governor.Hold}");

        var step = m.Seconds;
        m.FrameCost = after;
        m.Run(10);
        mean = m.MeanCores(80);
        var late = m.Changes.Where(c => c.At > step + 10).ToList();
        Assert.True(late.Count == 0, $"still changing after 10 s: {string.Join(", ", late.Select(c => $"{c.At - step:0.0} s {c.Hold}"))}");
        Assert.True(mean <= PowerBudgets.Cores(budget), $"settled over budget: {mean:0.000} cores at {m.Governor.Hold}");
        // Settled, not stuck at the floor: a step of the rate up would be over the aim.
        var hold = m.Governor.Hold;
        if (hold.FrameRate < m.Governor.Ceiling.FrameRate && hold.Shed == SheddableEffects.None && hold.RenderScale >= 0.8f - 1e-4f)
            Assert.True(m.Cores / hold.FrameRate * NextRung(hold.FrameRate) > PowerBudgets.Cores(budget)!.Value * PowerGovernor.RaiseAim * 0.95,
                $"{hold} leaves room: {m.Cores:0.000} cores");
    }

    private static int NextRung(int rate) => rate switch { < 18 => 18, < 20 => 20, < 24 => 24, < 27 => 27, < 30 => 30, < 36 => 36, < 40 => 40, < 45 => 45, < 50 => 50, _ => 60 };

    [Fact]
    public void Load_right_at_a_rung_does_not_hunt()
    {
        // 30 fps costs 0.96 core, give or take a tenth: about the budget, and over the aim.
        var m = Start(PowerBudget.Balanced, 0.032 / (0.3 + 0.7 * 0.64), wander: 0.1);
        m.Run(15);
        var mean = m.MeanCores(120);
        var changesAfterStart = m.Changes.Where(c => c.At > 15).ToList();
        Assert.True(changesAfterStart.Count == 0, string.Join(", ", changesAfterStart.Select(c => $"{c.At:0.0} s {c.Hold}")));
        Assert.True(mean <= 1.0, $"{mean:0.000} cores");
    }

    [Fact]
    public void Unlimited_holds_the_users_settings_whatever_the_load()
    {
        var m = Start(PowerBudget.Unlimited, 0.5);
        m.Run(30);
        Assert.Empty(m.Changes);
        Assert.Equal(m.Governor.Ceiling.Unheld, m.Governor.Hold);
    }

    [Fact]
    public void Never_above_the_users_settings_as_they_change()
    {
        // Light: the governor would draw all it may.
        var m = Start(PowerBudget.Balanced, 0.002, new PowerCeiling(60, 0.8f, All));
        m.Run(30);
        Assert.Equal(new PowerHold(60, 0.8f, SheddableEffects.None), m.Governor.Hold);

        // The user lowers the rate and the scale and turns bloom off: the hold follows at once.
        m.Governor.Ceiling = new PowerCeiling(30, 0.6f, All & ~SheddableEffects.Bloom);
        Assert.Equal(new PowerHold(30, 0.6f, SheddableEffects.None), m.Governor.Hold);
        m.Run(30);
        Assert.Equal(new PowerHold(30, 0.6f, SheddableEffects.None), m.Governor.Hold);

        // Held low by load, then the user lowers the rate under the hold: the user's rate wins;
        // raised again, the hold stays where the load keeps it and climbs only as far as the user's.
        m.FrameCost = 0.13;
        m.Run(40);
        var held = m.Governor.Hold;
        Assert.True(held.Shed.HasFlag(SheddableEffects.Particles));
        Assert.False(held.Shed.HasFlag(SheddableEffects.Bloom));
        m.Governor.Ceiling = new PowerCeiling(10, 0.6f, All);
        Assert.Equal(10, m.Governor.Hold.FrameRate);
        m.FrameCost = 0.002;
        m.Governor.Ceiling = new PowerCeiling(45, 0.5f, All);
        Assert.Equal(10, m.Governor.Hold.FrameRate);
        Assert.Equal(0.5f, m.Governor.Hold.RenderScale);
        m.Run(60);
        Assert.Equal(new PowerHold(45, 0.5f, SheddableEffects.None), m.Governor.Hold);
    }

    [Fact]
    public void A_gap_without_frames_is_not_taken_for_a_cheap_window()
    {
        var m = Start(PowerBudget.Balanced, 0.030);
        m.Run(30);
        var settled = m.Governor.Hold;
        // The scene slept unseen for a minute; frames resume at the settled hold.
        m.Seconds += 60;
        m.Run(2);
        Assert.Equal(settled, m.Governor.Hold);
    }
}
