using Veltrane.Desktop.X11;

namespace Veltrane.Desktop.Window;

/// <summary>The user's choice for a window that fills the screen, in the order the settings list them.</summary>
public enum FillChoice
{
    /// <summary>Pause under a full-screen window, slow down under a maximised one.</summary>
    Automatic,
    KeepPlaying,
    SlowDown,
    Pause,
}

/// <summary>What the frames do while a window fills the screen.</summary>
public enum FillResponse
{
    KeepPlaying,
    SlowDown,
    Pause,
}

/// <summary>
/// The rule for a window that fills the screen but leaves the wallpaper to be seen (translucent, or
/// short of a panel): a window that hides all of it stops the frames whatever the choice.
/// </summary>
public static class ScreenFill
{
    /// <summary>The frame rate of a slowed wallpaper.</summary>
    public const int SlowFrameRate = 10;

    public static FillResponse Respond(FillChoice choice, WindowFill fill) => fill switch
    {
        WindowFill.None => FillResponse.KeepPlaying,
        _ => choice switch
        {
            FillChoice.KeepPlaying => FillResponse.KeepPlaying,
            FillChoice.SlowDown => FillResponse.SlowDown,
            FillChoice.Pause => FillResponse.Pause,
            _ => fill == WindowFill.FullScreen ? FillResponse.Pause : FillResponse.SlowDown,
        },
    };

    /// <summary>The choice stored at <paramref name="index"/>; an index out of the list is the default.</summary>
    public static FillChoice ChoiceAt(int index) =>
        index >= 0 && index <= (int)FillChoice.Pause ? (FillChoice)index : FillChoice.Automatic;

    /// <summary>A target rate held to the slow rate (0, no cap of its own, is held too).</summary>
    public static int Slowed(int target) => target <= 0 || target > SlowFrameRate ? SlowFrameRate : target;
}
