namespace Veltrane.Desktop.Window;

/// <summary>How the host runs the frame loop.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>Every frame is told this much time passed (snapshots); null measures real time.</summary>
    public float? FixedDeltaTime { get; init; }

    /// <summary>Whether frames wait for the target frame rate; unpaced frames follow each other at once.</summary>
    public bool Paced { get; init; } = true;

    /// <summary>Paces to this rate instead of the platform's target (benchmarks).</summary>
    public int? TargetFrameRate { get; init; }

    /// <summary>Stops after this many drawn frames.</summary>
    public long? MaxFrames { get; init; }

    /// <summary>Stops after this many seconds of wall time.</summary>
    public double? MaxSeconds { get; init; }

    /// <summary>Whether Esc ends the run here; off by default, as the scene decides (the settings window asks first).</summary>
    public bool QuitOnEscape { get; init; }

    /// <summary>How long an unseen window sleeps before it looks round, unless something wakes it first.</summary>
    public int UnseenWaitMilliseconds { get; init; } = 500;

    /// <summary>
    /// How long a window paused only by the session (a screen locked and off) sleeps before it looks
    /// round: the unlock is posted work, which wakes it at once.
    /// </summary>
    public int SessionPauseWaitMilliseconds { get; init; } = 60_000;

    /// <summary>A longer frame (a stall, a debugger) counts as this many seconds.</summary>
    public float MaxDeltaTime { get; init; } = 0.25f;
}
