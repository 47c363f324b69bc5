using Veltrane.Engine.Host;
using Veltrane.Engine.Input;
using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// Follows the host's preview: the bar shows while it lasts, and Esc or a click anywhere but on the
/// bar asks the host to go back to the settings.
/// </summary>
public sealed class PreviewMode : Component
{
    public required WallpaperHost host;
    public required EventSystem events;
    public required SceneObject bar;
    public required TextLabel notice;

    /// <summary>Whether the host's preview is on, as its last event said.</summary>
    public bool InPreview { get; private set; }

    public void OnPreview(bool preview)
    {
        InPreview = preview;
        notice.Text = PreviewBar.Hint;
        bar.SetActive(preview);
    }

    /// <summary>Shows what came of the bar's last request, in place of the hint.</summary>
    public void Notice(string text) => notice.Text = text;

    /// <summary>Esc in the preview leaves it; false outside it, so Esc does its usual work.</summary>
    public bool Cancel()
    {
        if (!InPreview) return false;
        host.closePreview();
        return true;
    }

    // On the release, so the click that leaves is whole; a press on the bar is the bar's.
    protected override void OnUpdate()
    {
        var pointer = Platform.Pointer;
        if (!InPreview || !pointer.WasReleased(PointerButton.Left)) return;
        if (events.TakesPressAt(pointer.PressPosition(PointerButton.Left))) return;
        host.closePreview();
    }
}
