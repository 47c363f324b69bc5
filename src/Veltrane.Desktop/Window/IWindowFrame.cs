namespace Veltrane.Desktop.Window;

/// <summary>The window's place on the desktop, as the preview changes it.</summary>
public interface IWindowFrame
{
    WindowPlacement Placement { get; }

    /// <summary>Without its frame, over the whole monitor it is on.</summary>
    void CoverMonitor();

    void Restore(WindowPlacement placement);
}
