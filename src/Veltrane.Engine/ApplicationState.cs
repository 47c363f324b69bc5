namespace Veltrane.Engine;

/// <summary>Application-wide state the host honours: the frame-rate target, pause and focus.</summary>
public sealed class ApplicationState
{
    /// <summary>Frames per second the host paces to; 0 or less means as fast as presenting allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool IsPaused { get; internal set; }

    public bool IsFocused { get; set; } = true;

    /// <summary>Set by the host to ask the frame loop to end.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
