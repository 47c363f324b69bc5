using System.Globalization;
using System.Text;
using Veltrane.Engine.Power;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Look;

/// <summary>
/// Keeps the whole process within the user's power budget: each frame it hands a
/// <see cref="PowerGovernor"/> the user's settings as they stand (the ceiling) and puts what the
/// governor holds in force as the platform's power caps, which combine with the battery saver's (the
/// lower wins). The settings themselves never change. A frame-rate step glides over a few frames, so
/// the pace eases instead of jumping. Where the platform has no CPU meter nothing is held.
/// </summary>
public sealed class PowerUse : Component
{
    /// <summary>
    /// The effects the governor may leave out, with their share of a frame at 1920 × 1080 on a software
    /// rasteriser as bench/frame-cost.sh measured it (the soft occlusion measured no saving, so it stays).
    /// </summary>
    public static readonly EffectCost[] Costs =
    {
        new(SheddableEffects.Particles, 0.10),
        new(SheddableEffects.Bloom, 0.09),
        new(SheddableEffects.Aberration, 0.06),
        new(SheddableEffects.Antialiasing, 0.02),
    };

    private static readonly (SheddableEffects Effect, string Name)[] EffectNames =
    {
        (SheddableEffects.Particles, "particles"),
        (SheddableEffects.Bloom, "bloom"),
        (SheddableEffects.Aberration, "aberration"),
        (SheddableEffects.Antialiasing, "antialiasing"),
        (SheddableEffects.Occlusion, "occlusion"),
    };

    // A gliding rate moves by at most this factor a frame.
    private const double GlideFactor = 1.06;

    private PowerGovernor? _governor;
    private PowerBudget _budget = PowerBudget.Balanced;
    private double _appliedRate;

    /// <summary>The particles' switch, one of the effects in use.</summary>
    public required TrackedVariable<bool> particles;

    /// <summary>What is held now, in words for the settings ("Holding 24 fps at 80 % to stay within one core").</summary>
    public string Status { get; private set; } = "";

    /// <summary>Raised with the new <see cref="Status"/> when it changes.</summary>
    public event Action<string>? StatusChanged;

    /// <summary>The governor, where the platform can measure its CPU.</summary>
    public PowerGovernor? Governor => _governor;

    protected override void OnCreate()
    {
        if (Platform.Registry.TryGet<ICpuMeter>(out var meter))
        {
            var clock = Platform.Registry.TryGet<IMonotonicClock>(out var c) ? c : new StopwatchClock();
            _governor = new PowerGovernor(clock, meter, Costs) { Budget = _budget };
        }
        Describe(log: false);
    }

    /// <summary>The user's choice, by its position in <see cref="PowerBudgets.Names"/>.</summary>
    public void SetBudget(int index)
    {
        _budget = PowerBudgets.FromIndex(index);
        if (_governor is not null)
        {
            _governor.Budget = _budget;
            Apply(_governor.Hold, _governor.Ceiling);
        }
        Platform.Log.Info($"POWER : budget {PowerBudgets.Names[(int)_budget]}" + (_governor is null ? ", but this host cannot measure the CPU" : ""));
        Describe(log: false);
    }

    protected override void OnUpdate()
    {
        if (_governor is not { } governor) return;
        var before = governor.Hold;
        governor.Ceiling = Ceiling();
        if (governor.Update() || governor.Hold != before)
        {
            Apply(governor.Hold, governor.Ceiling);
            Describe(log: true);
        }
        Glide(governor.Hold, governor.Ceiling);
    }

    private PowerCeiling Ceiling()
    {
        var pipeline = Platform.Pipeline;
        var inUse = SheddableEffects.Antialiasing;
        if (pipeline.PostProcess.TryGet<Bloom>(out var bloom) && bloom.Active) inUse |= SheddableEffects.Bloom;
        if (pipeline.PostProcess.TryGet<ChromaticAberration>(out var aberration) && aberration.Active) inUse |= SheddableEffects.Aberration;
        if (particles.Value) inUse |= SheddableEffects.Particles;
        if (pipeline.Features.Count > 0) inUse |= SheddableEffects.Occlusion;
        return new PowerCeiling(Platform.Application.ChosenFrameRate, pipeline.ChosenRenderScale, inUse);
    }

    private void Apply(PowerHold hold, PowerCeiling ceiling)
    {
        var pipeline = Platform.Pipeline;
        pipeline.PowerRenderScaleCap = hold.RenderScale < ceiling.RenderScale ? hold.RenderScale : null;
        pipeline.Shed = hold.Shed;
        if (_appliedRate <= 0) Glide(hold, ceiling, at: hold.FrameRate);
    }

    // The rate in force moves towards the held one by a few per cent a frame.
    private void Glide(PowerHold hold, PowerCeiling ceiling, double? at = null)
    {
        var target = (double)Math.Min(hold.FrameRate, ceiling.FrameRate);
        var applied = at ?? (_appliedRate > 0 ? _appliedRate : ceiling.FrameRate);
        if (applied > target) applied = Math.Max(target, applied / GlideFactor);
        else if (applied < target) applied = Math.Min(target, applied * GlideFactor);
        _appliedRate = applied;
        var rate = (int)Math.Round(applied);
        Platform.Application.PowerFrameRateCap = rate >= ceiling.FrameRate ? 0 : rate;
    }

    private void Describe(bool log)
    {
        var text = Text();
        if (text == Status) return;
        Status = text;
        StatusChanged?.Invoke(text);
        if (log && _governor is { } g)
        {
            var measured = g.MeasuredCores is { } m ? string.Create(CultureInfo.InvariantCulture, $" ({m:0.00} cores measured)") : "";
            Platform.Log.Info("POWER : " + text + measured);
        }
    }

    private string Text()
    {
        if (_budget == PowerBudget.Unlimited) return "No limit: drawn at your settings";
        if (_governor is not { } g) return "The CPU cannot be measured here: drawn at your settings";
        var hold = g.Hold;
        var within = PowerBudgets.Within(_budget);
        var what = string.Create(CultureInfo.InvariantCulture, $"{hold.FrameRate} fps at {Math.Round(hold.RenderScale * 100)} %");
        if (!g.Holding) return $"At your settings, {what}, within {within}";
        var text = new StringBuilder("Holding ").Append(what);
        var shed = EffectNames.Where(e => (hold.Shed & e.Effect) != 0).Select(e => e.Name).ToArray();
        if (shed.Length > 0) text.Append(" without ").Append(string.Join(", ", shed));
        return text.Append(" to stay within ").Append(within).ToString();
    }
}
