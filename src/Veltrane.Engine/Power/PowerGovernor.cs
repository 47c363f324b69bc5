using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Power;

/// <summary>
/// Holds the whole process's CPU time within a budget. It samples a CPU meter on a clock and, over a
/// sliding window, lowers in this order the frame rate (to <see cref="FloorFrameRate"/>), the render
/// scale (to <see cref="FloorRenderScale"/>) and the effects, costliest first; only when all of that
/// is not enough does the frame rate go below its floor. With room it raises them again in the reverse
/// order. Each step aims below the budget and is sized from the measured cost of a frame; a raise must
/// be predicted to stay under a lower aim still, and a level that measured over budget is not tried
/// again for a minute, so it settles instead of hunting. Nothing is ever held above
/// the <see cref="Ceiling"/>, the user's own settings. Call <see cref="Update"/> once a frame.
/// </summary>
public sealed class PowerGovernor
{
    /// <summary>The lowest frame rate reached by lowering the rate alone; below it come the scale and the effects.</summary>
    public const int FloorFrameRate = 15;

    /// <summary>The lowest render scale the governor holds.</summary>
    public const float FloorRenderScale = 0.5f;

    /// <summary>The rate of last resort, when everything else is already at its floor.</summary>
    public const int LastResortFrameRate = 5;

    /// <summary>Seconds of the sliding window the budget is held over.</summary>
    public const double WindowSeconds = 3.0;

    /// <summary>The share of the budget a step down aims at.</summary>
    public const double Aim = 0.85;

    /// <summary>The share of the budget a step up must be predicted to stay under: below <see cref="Aim"/>, so a measure that wavers round a rung does not step to and fro.</summary>
    public const double RaiseAim = 0.75;

    private const double SampleSeconds = 0.25;
    private const double RecentSeconds = 1.0;
    // A longer gap between frames (the scene slept unseen) is no measure of drawing.
    private const double GapSeconds = 1.5;
    private const double MemorySeconds = 60.0;
    private const float ScaleStep = 0.05f;

    // Frame rates a step may land on; the ceiling is one too.
    private static readonly int[] Rungs = { 120, 100, 90, 75, 60, 50, 45, 40, 36, 30, 27, 24, 20, 18, 15, 12, 10, 8, 6, 5 };

    private readonly IMonotonicClock _clock;
    private readonly ICpuMeter _meter;
    private readonly EffectCost[] _costs;
    private readonly double _pixelShare;
    private readonly Sample[] _samples;
    private int _newest = -1;
    private int _count;
    private long _frames;
    private double _changedAt;
    private PowerCeiling _ceiling = new(60, 1f, SheddableEffects.None);
    private PowerBudget _budget = PowerBudget.Unlimited;
    private (PowerHold Level, double At)? _over;

    /// <param name="clock">The clock the window runs on.</param>
    /// <param name="meter">The process's CPU time.</param>
    /// <param name="costs">The effects that may be left out with their share of a frame, in any order; the costliest goes first.</param>
    /// <param name="pixelShare">The share of a frame's cost that grows with the rendered pixels (the rest does not follow the render scale).</param>
    public PowerGovernor(IMonotonicClock clock, ICpuMeter meter, IEnumerable<EffectCost> costs, double pixelShare = 0.6)
    {
        _clock = clock;
        _meter = meter;
        _costs = costs.Where(c => c.Share > 0 && c.Share < 1).OrderByDescending(c => c.Share).ToArray();
        _pixelShare = Math.Clamp(pixelShare, 0, 1);
        _samples = new Sample[(int)Math.Ceiling(WindowSeconds / SampleSeconds) + 4];
        Hold = _ceiling.Unheld;
        _changedAt = clock.Seconds;
    }

    /// <summary>What the frames are held to now; never above <see cref="Ceiling"/>.</summary>
    public PowerHold Hold { get; private set; }

    /// <summary>Cores used over the last window, as last measured; null before a whole window was seen.</summary>
    public double? MeasuredCores { get; private set; }

    /// <summary>Whether <see cref="Hold"/> is below the ceiling in any way.</summary>
    public bool Holding => Hold != _ceiling.Unheld;

    /// <summary>The budget; a new one starts again from the ceiling.</summary>
    public PowerBudget Budget
    {
        get => _budget;
        set
        {
            if (_budget == value) return;
            _budget = value;
            _over = null;
            // A budget starts calm, from the floor rate, and climbs while there is room: starting at the
            // ceiling would spend a whole window over budget before the first measure.
            SetHold(value == PowerBudget.Unlimited ? _ceiling.Unheld : _ceiling.Unheld with { FrameRate = Math.Min(FloorFrameRate, _ceiling.FrameRate) });
        }
    }

    /// <summary>
    /// The user's settings as they now stand. A hold that held nothing follows them; one that held
    /// something stays unless the new ceiling is lower still.
    /// </summary>
    public PowerCeiling Ceiling
    {
        get => _ceiling;
        set
        {
            value = value with { FrameRate = Math.Max(1, value.FrameRate) };
            if (value == _ceiling) return;
            var old = _ceiling;
            _ceiling = value;
            var hold = Hold;
            // A hold that held nothing follows the user's settings; one that held something stays
            // where the load put it, lowered where the user went lower.
            if (hold == old.Unheld)
                SetHold(value.Unheld);
            else
                SetHold(new PowerHold(Math.Min(hold.FrameRate, value.FrameRate), Math.Min(hold.RenderScale, value.RenderScale), hold.Shed & value.InUse));
            _over = null;
        }
    }

    /// <summary>Counts a frame, samples the meter and, once a window has passed since the last change, decides; true when the hold changed.</summary>
    public bool Update()
    {
        var before = Hold;
        _frames++;
        var now = _clock.Seconds;
        if (_count > 0 && now - _samples[_newest].Time > GapSeconds)
        {
            _count = 0;
            _changedAt = now;
        }
        if (_count == 0 || now - _samples[_newest].Time >= SampleSeconds) Push(new Sample(now, _meter.ProcessCpuSeconds, _frames));
        if (PowerBudgets.Cores(_budget) is { } budget) Decide(now, budget);
        return Hold != before;
    }

    private void Decide(double now, double budget)
    {
        if (now - _changedAt < WindowSeconds) return;
        if (!Measure(WindowSeconds, out var cores, out var rate)) return;
        MeasuredCores = cores;
        // The freshest second sizes a step: after a change of load the window still holds the old one.
        if (!Measure(RecentSeconds, out var recentCores, out var recentRate)) (recentCores, recentRate) = (cores, rate);
        var aim = budget * Aim;
        if (cores > budget)
        {
            var (c, r) = recentCores > cores ? (recentCores, recentRate) : (cores, rate);
            _over = (Hold, now);
            SetHold(Lower(Hold, c, r, aim));
        }
        else
        {
            var c = Math.Max(cores, recentCores);
            var r = c == cores ? rate : recentRate;
            var raised = Raise(Hold, c, r, budget * RaiseAim);
            if (raised != Hold && !Remembered(raised, now)) SetHold(raised);
        }
    }

    // A level at or above one that measured over budget is not tried again for a while; a change of
    // the user's settings forgets it.
    private bool Remembered(PowerHold level, double now)
    {
        if (_over is not { } over) return false;
        if (now - over.At > MemorySeconds)
        {
            _over = null;
            return false;
        }
        return Compare(level, over.Level) >= 0;
    }

    // Walks the stages in order, each from the usage the one before predicts, until the prediction
    // fits: a rate step that stops above the floor (at most halving) ends the walk there.
    private PowerHold Lower(PowerHold hold, double cores, double rate, double aim)
    {
        var drawn = Math.Max(1, Math.Min(rate, hold.FrameRate));
        var frameCost = cores / drawn;
        var predicted = cores;
        if (hold.FrameRate > FloorFrameRate)
        {
            hold = hold with { FrameRate = RateBelow(hold.FrameRate, Math.Min(drawn, aim / frameCost), FloorFrameRate) };
            predicted = frameCost * Math.Min(drawn, hold.FrameRate);
            if (predicted <= aim || hold.FrameRate > FloorFrameRate) return hold;
        }
        if (hold.RenderScale > FloorRenderScale + 0.001f)
        {
            // Cost at scale s: the pixel share grows with s², the rest stays.
            var squared = (aim / predicted - (1 - _pixelShare)) / _pixelShare;
            var fit = squared > 0 ? hold.RenderScale * (float)Math.Sqrt(squared) : 0f;
            var scale = Math.Clamp(MathF.Floor(fit / ScaleStep + 0.001f) * ScaleStep, FloorRenderScale, hold.RenderScale - ScaleStep);
            var ratio = scale / hold.RenderScale;
            predicted *= 1 - _pixelShare + _pixelShare * ratio * ratio;
            hold = hold with { RenderScale = scale };
            if (predicted <= aim) return hold;
        }
        var shed = hold.Shed;
        foreach (var cost in _costs)
        {
            if (predicted <= aim) break;
            if ((_ceiling.InUse & cost.Effect) == 0 || (shed & cost.Effect) != 0) continue;
            shed |= cost.Effect;
            predicted *= 1 - cost.Share;
        }
        hold = hold with { Shed = shed };
        if (predicted <= aim || hold.FrameRate <= LastResortFrameRate) return hold;
        var lastCost = predicted / Math.Max(1, Math.Min(drawn, hold.FrameRate));
        return hold with { FrameRate = RateBelow(hold.FrameRate, aim / lastCost, LastResortFrameRate) };
    }

    // The highest rung below the present rate that fits, but no lower than half of it, so a step stays
    // one the eye follows.
    private static int RateBelow(int current, double fit, int floor)
    {
        var best = floor;
        foreach (var rung in Rungs)
        {
            if (rung >= current || rung < floor) continue;
            if (rung <= Math.Max(fit, current / 2.0)) return rung;
            best = rung;
        }
        return Math.Min(best, current);
    }

    private PowerHold Raise(PowerHold hold, double cores, double rate, double aim)
    {
        var frameCost = cores / Math.Max(rate, 1);
        if (hold.FrameRate < FloorFrameRate)
            return hold with { FrameRate = RateAbove(hold.FrameRate, aim / frameCost, Math.Min(FloorFrameRate, _ceiling.FrameRate)) };
        if (hold.Shed != SheddableEffects.None)
        {
            // Back in the reverse order: the cheapest of those left out first.
            for (var i = _costs.Length - 1; i >= 0; i--)
            {
                if ((hold.Shed & _costs[i].Effect) == 0) continue;
                return cores / (1 - _costs[i].Share) <= aim ? hold with { Shed = hold.Shed & ~_costs[i].Effect } : hold;
            }
            return hold with { Shed = SheddableEffects.None };
        }
        if (hold.RenderScale < _ceiling.RenderScale - 0.001f)
        {
            var squared = (aim / cores - (1 - _pixelShare)) / _pixelShare;
            if (squared <= 1) return hold;
            var fit = hold.RenderScale * (float)Math.Sqrt(squared);
            var scale = Math.Min(_ceiling.RenderScale, MathF.Floor(fit / ScaleStep + 0.001f) * ScaleStep);
            return scale > hold.RenderScale + 0.001f ? hold with { RenderScale = scale } : hold;
        }
        if (hold.FrameRate < _ceiling.FrameRate)
            return hold with { FrameRate = RateAbove(hold.FrameRate, aim / frameCost, _ceiling.FrameRate) };
        return hold;
    }

    // The highest rung (or the ceiling) above the present rate that is predicted to fit, at most twice it.
    private static int RateAbove(int current, double fit, int ceiling)
    {
        var limit = Math.Min(Math.Min(fit, ceiling), current * 2.0);
        if (ceiling <= limit) return ceiling;
        foreach (var rung in Rungs)
            if (rung > current && rung <= limit) return rung;
        return current;
    }

    // Levels in the order the governor walks them: frame rate, then scale, then fewer effects left out.
    private static int Compare(PowerHold a, PowerHold b)
    {
        if (a.FrameRate != b.FrameRate) return a.FrameRate.CompareTo(b.FrameRate);
        if (Math.Abs(a.RenderScale - b.RenderScale) > 0.001f) return a.RenderScale.CompareTo(b.RenderScale);
        return -CountBits(a.Shed).CompareTo(CountBits(b.Shed));
    }

    private static int CountBits(SheddableEffects e) => System.Numerics.BitOperations.PopCount((uint)e);

    private void SetHold(PowerHold hold)
    {
        if (hold == Hold) return;
        Hold = hold;
        _changedAt = _clock.Seconds;
    }

    private void Push(Sample sample)
    {
        _newest = (_newest + 1) % _samples.Length;
        _samples[_newest] = sample;
        _count = Math.Min(_count + 1, _samples.Length);
    }

    // Cores and frames a second between the newest sample and the latest one at least `seconds` older,
    // counting only samples taken since the last change.
    private bool Measure(double seconds, out double cores, out double rate)
    {
        cores = rate = 0;
        if (_count < 2) return false;
        var newest = _samples[_newest];
        for (var i = 1; i < _count; i++)
        {
            var s = _samples[(_newest - i + _samples.Length) % _samples.Length];
            if (s.Time < _changedAt) return false;
            var span = newest.Time - s.Time;
            if (span < seconds - SampleSeconds / 2) continue;
            cores = Math.Max(0, newest.Cpu - s.Cpu) / span;
            rate = (newest.Frames - s.Frames) / span;
            return true;
        }
        return false;
    }

    private readonly record struct Sample(double Time, double Cpu, long Frames);
}
