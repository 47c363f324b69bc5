using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>A short message in a toast ("All settings were reset"), shown for some seconds, then gone.</summary>
public sealed class NoticeToast : Component
{
    public const string ObjectName = "notice toast";
    public const double Seconds = 3.0;

    public required SceneObject toast;
    public required TextLabel text;

    private double _shownAt;
    private double _seconds;

    public bool Shown => toast.ActiveSelf;

    /// <summary>The toast; at the top by default, clear of a settings sheet rising from the bottom.</summary>
    public static NoticeToast Build(OverlayContext ctx, string name = ObjectName, float width = 46 * OverlayTheme.Grid, bool top = true)
    {
        var root = ctx.Canvas.SceneObject;
        var (toast, label) = OverlayKit.Toast(root, name, "", width, top);
        return root.AddComponent(new NoticeToast { toast = toast, text = label });
    }

    public void Show(string message, double seconds = Seconds)
    {
        text.Text = message;
        _shownAt = Platform.Time.UnscaledTime;
        _seconds = seconds;
        toast.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (Shown && Platform.Time.UnscaledTime - _shownAt >= _seconds) toast.SetActive(false);
    }
}
