using System.Diagnostics;
using System.Globalization;
using Veltrane.Engine;

namespace Veltrane.App;

/// <summary>
/// Logs the frames drawn every few seconds ("FRAME STATS frames:N seconds:S"), for whole-process
/// measurements that read the CPU from outside (bench/power.sh); asked for with the environment
/// variable VELTRANE_FRAME_STATS=SECONDS.
/// </summary>
internal sealed class FrameStats : IFrameService
{
    public const string Variable = "VELTRANE_FRAME_STATS";

    private readonly double _every;
    private long _frames;
    private long _since = Stopwatch.GetTimestamp();

    private FrameStats(double every) => _every = every;

    public FramePhase Phase => FramePhase.AfterUpdate;

    /// <summary>Adds the logger where the variable asks for one; a value that is not a positive number is said and ignored.</summary>
    public static void AddIfAsked(Platform platform)
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value)) return;
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && double.IsFinite(seconds))
            platform.AddService(new FrameStats(seconds));
        else
            platform.Log.Warning($"{Variable}={value} is not a number of seconds above 0; no frame statistics are logged.");
    }

    public void Advance(Platform platform)
    {
        _frames++;
        var elapsed = Stopwatch.GetElapsedTime(_since).TotalSeconds;
        if (elapsed < _every) return;
        platform.Log.Info(string.Create(CultureInfo.InvariantCulture, $"FRAME STATS frames:{_frames} seconds:{elapsed:0.000}"));
        _frames = 0;
        _since = Stopwatch.GetTimestamp();
    }
}
