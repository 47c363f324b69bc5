namespace Veltrane.Engine.Timing;

/// <summary>Frame time and the clocks derived from it. The time scale is fixed at 1.</summary>
public sealed class Time
{
    private const float SmoothingFactor = 0.2f;

    /// <summary>Seconds the last frame took.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>An exponentially smoothed <see cref="DeltaTime"/>, for motion that must not jitter.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Seconds since start, independent of the time scale.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds since start at the time scale (which is 1).</summary>
    public double TimeSinceStart => UnscaledTime;

    public float TimeScale => 1f;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Advances to a new frame that follows one of <paramref name="deltaTime"/> seconds.</summary>
    public void BeginFrame(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        DeltaTime = deltaTime;
        SmoothDeltaTime = FrameCount == 0 ? deltaTime : SmoothDeltaTime + (deltaTime - SmoothDeltaTime) * SmoothingFactor;
        UnscaledTime += deltaTime;
        FrameCount++;
    }
}
