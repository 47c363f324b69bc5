namespace Veltrane.Engine;

/// <summary>Application-wide state the host honours: the frame-rate target, pause and focus.</summary>
public sealed class ApplicationState
{
    /// <summary>Frames per second the host paces to; 0 or less means as fast as presenting allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The most frames per second the host may pace to whatever the target (a battery saver); 0 or less is no cap.</summary>
    public int FrameRateCap { get; set; }

    /// <summary>The rate the host paces to: the target held to the cap, an unlimited target capped too.</summary>
    public int EffectiveFrameRate =>
        FrameRateCap <= 0 ? TargetFrameRate
        : TargetFrameRate <= 0 ? FrameRateCap
        : Math.Min(TargetFrameRate, FrameRateCap);

    public bool IsPaused { get; internal set; }

    public bool IsFocused { get; set; } = true;

    /// <summary>Set by the host to ask the frame loop to end.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
