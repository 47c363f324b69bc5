using Veltrane.Engine.Host;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Window;

/// <summary>
/// The desktop's wallpaper preview, in the settings window itself: asked for by the scene, the window
/// leaves its frame and covers its monitor, as the wallpaper would, and the host reports the preview;
/// asked to close, the window goes back where and as large as it was, and the host reports the
/// preview over and the settings in front again.
/// </summary>
public sealed class PreviewWindow
{
    private readonly WallpaperHost _host;
    private readonly IWindowFrame _frame;
    private readonly Log _log;
    private WindowPlacement? _before;

    public PreviewWindow(WallpaperHost host, IWindowFrame frame, Log log)
    {
        _host = host;
        _frame = frame;
        _log = log;
        host.systemPreviewRequested += Open;
        host.previewCloseRequested += Close;
    }

    public bool IsOpen => _before is not null;

    private void Open()
    {
        if (_before is not null) return;
        var before = _frame.Placement;
        _before = before;
        _frame.CoverMonitor();
        var now = _frame.Placement;
        _log.Info(FormattableString.Invariant($"PREVIEW : {now.Width}x{now.Height} at {now.X},{now.Y} (the settings were {before.Width}x{before.Height})"));
        _host.ReportPreview(true);
    }

    private void Close()
    {
        if (_before is not { } before) return;
        _before = null;
        _frame.Restore(before);
        _log.Info(FormattableString.Invariant($"PREVIEW : closed, back to {before.Width}x{before.Height} at {before.X},{before.Y}"));
        _host.ReportPreview(false);
        // As when the host's own preview closes: the settings come to the front again.
        _host.ReportActivity(true);
    }
}
