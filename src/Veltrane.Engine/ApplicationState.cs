namespace Veltrane.Engine;

/// <summary>Application-wide state the host honours: the frame-rate target, pause and focus.</summary>
public sealed class ApplicationState
{
    /// <summary>What a display that reports no refresh rate (0 Hz, as virtual displays do) counts as.</summary>
    public const int AssumedRefreshRate = 60;

    /// <summary>Frames per second the host paces to; 0 or less means as fast as presenting allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The most frames per second the host may pace to whatever the target (a battery saver); 0 or less is no cap.</summary>
    public int FrameRateCap { get; set; }

    /// <summary>A second cap, held by a power budget; the lower of the two caps wins. 0 or less is none.</summary>
    public int PowerFrameRateCap { get; set; }

    /// <summary>The display's refresh rate as the host last read it; 0 where the display does not say.</summary>
    public int RefreshRate { get; set; }

    /// <summary>The rate the host paces to: the target held to the caps, an unlimited target capped too.</summary>
    public int EffectiveFrameRate => Capped(Capped(TargetFrameRate, FrameRateCap), PowerFrameRateCap);

    /// <summary>The rate the user's own choices pace to (the target, a battery saver's cap, the display's refresh), before any power budget.</summary>
    public int ChosenFrameRate => HeldToRefresh(Capped(TargetFrameRate, FrameRateCap), RefreshRate);

    /// <summary>
    /// A target above the display's refresh rate (or none) is held at it, frames the display cannot show
    /// being waste; a refresh the display does not report counts as <see cref="AssumedRefreshRate"/>.
    /// </summary>
    public static int HeldToRefresh(int target, int refreshRate)
    {
        var refresh = refreshRate > 0 ? refreshRate : AssumedRefreshRate;
        return target <= 0 || target > refresh ? refresh : target;
    }

    private static int Capped(int rate, int cap) =>
        cap <= 0 ? rate : rate <= 0 ? cap : Math.Min(rate, cap);

    public bool IsPaused { get; internal set; }

    public bool IsFocused { get; set; } = true;

    /// <summary>Set by the host to ask the frame loop to end.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
