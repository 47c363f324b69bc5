namespace Veltrane.Engine.Timing;

/// <summary>Frame time and the clocks derived from it. The time scale is fixed at 1.</summary>
public sealed class Time
{
    /// <summary>Weight of the newest frame in <see cref="SmoothDeltaTime"/>.</summary>
    public const float SmoothingFactor = 0.2f;

    /// <summary>Seconds the last frame took; never negative.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The same as <see cref="DeltaTime"/>: the time scale is always 1.</summary>
    public float UnscaledDeltaTime => DeltaTime;

    /// <summary>
    /// <see cref="DeltaTime"/> smoothed exponentially, for motion that must not jitter: the first
    /// frame takes its own time, and each later one moves the value a fifth of the way
    /// (<see cref="SmoothingFactor"/>) towards its own time, so a single slow frame shifts it by a
    /// fifth of the excess and a lasting change is 89 % through after ten frames.
    /// </summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Seconds since start, independent of the time scale.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds since start at the time scale (which is 1).</summary>
    public double TimeSinceStart => UnscaledTime;

    public float TimeScale => 1f;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Advances to a new frame that follows one of <paramref name="deltaTime"/> seconds; a negative
    /// or non-finite frame time counts as 0.
    /// </summary>
    public void BeginFrame(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        DeltaTime = deltaTime;
        SmoothDeltaTime = FrameCount == 0 ? deltaTime : SmoothDeltaTime + (deltaTime - SmoothDeltaTime) * SmoothingFactor;
        UnscaledTime += deltaTime;
        FrameCount++;
    }
}
