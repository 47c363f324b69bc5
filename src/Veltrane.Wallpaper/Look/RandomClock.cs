using System.Globalization;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.Look;

/// <summary>
/// The random theme timer. It measures its interval on the local wall clock, not in frames, so the
/// interval runs on while the wallpaper is hidden; the first frame after it has passed raises the
/// alarm once and starts the next interval from then. Progress is reported at most every 5 seconds.
/// </summary>
public sealed class RandomClock : Component
{
    private const double ReportSeconds = 5;

    public required AplicationSettings S;
    public int maxTime;
    public DateTime startTime;
    public DateTime startSecondTime;
    public TimeSpan deltaTime;
    public TimeSpan secondTime;
    public bool isActive;
    public required SharedEvent clockAlarm;
    public required SharedEvent<float> clockTikTak;
    public required SharedVariable<float> clockPercent;

    /// <summary>Starts a new interval with timer position <paramref name="nr"/>; one past the table or below it falls back to the default.</summary>
    public void StartClock(int nr)
    {
        if (nr >= S.randomTimerDATA.Length || nr < 0)
        {
            if (nr < 0) Platform.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"RANDOM CLOCK : timer position {nr} is not in the table; the default is used"));
            nr = S.randomTimerDef;
        }
        maxTime = S.randomTimerDATA[nr];
        ResetClock();
        isActive = true;
    }

    public void StopClock()
    {
        isActive = false;
        clockTikTak.Raise(0f);
    }

    /// <summary>Restarts the interval from now; running or stopped stays as it is.</summary>
    public void ResetClock()
    {
        var now = Platform.WallClock.Now;
        startTime = now;
        startSecondTime = now;
        clockPercent.Set(0f);
        clockTikTak.Raise(0f);
    }

    /// <summary>The part of the interval passed at the last measurement, 0–1, into <c>clockPercent</c>.</summary>
    public float SetClockPercent()
    {
        var p = (float)deltaTime.TotalSeconds / maxTime;
        if (float.IsNaN(p)) p = 0f;
        else p = Math.Clamp(p, 0f, 1f);
        clockPercent.Set(p);
        return p;
    }

    protected override void OnEnable() => clockTikTak.Raise(SetClockPercent());

    protected override void OnLateUpdate()
    {
        if (!isActive) return;
        var now = Platform.WallClock.Now;
        deltaTime = now - startTime;
        secondTime = now - startSecondTime;
        if (deltaTime.TotalSeconds >= maxTime)
        {
            ResetClock();
            clockAlarm.Raise();
            clockTikTak.Raise(0f);
        }
        if (secondTime.TotalSeconds >= ReportSeconds)
        {
            clockTikTak.Raise(SetClockPercent());
            startSecondTime = Platform.WallClock.Now;
        }
    }
}
