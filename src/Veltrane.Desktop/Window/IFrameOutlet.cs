namespace Veltrane.Desktop.Window;

/// <summary>
/// Where the host's frames go in place of the window itself (the surfaces a Wayland compositor
/// shows), and when that side asks for the next one. The window is then a hidden GL context.
/// </summary>
public interface IFrameOutlet
{
    /// <summary>
    /// Handles what has arrived, waiting up to <paramref name="waitMilliseconds"/> (or until
    /// <paramref name="wakeFd"/> is raised) for a frame to be asked for; none when one is, else why not.
    /// </summary>
    PauseReasons Ready(int waitMilliseconds, int wakeFd);

    /// <summary>Blocks while nothing is asked for, up to <paramref name="waitMilliseconds"/> or until <paramref name="wakeFd"/> is raised.</summary>
    void Wait(int waitMilliseconds, int wakeFd);

    /// <summary>Hands the frame just drawn (still in the window's framebuffer) to what asked for it.</summary>
    void Present();

    /// <summary>Whether the other side went away, which ends the run.</summary>
    bool Ended { get; }

    /// <summary>The refresh rate of what shows the frames, in frames a second; 0 where not known.</summary>
    int RefreshRate { get; }
}
