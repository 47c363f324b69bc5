using Veltrane.Engine.Interface;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>Says that something the user asked for has happened ("All settings were reset"), for <see cref="Seconds"/>, then goes.</summary>
public sealed class NoticeToast : Component
{
    public const string ObjectName = "notice toast";
    public const double Seconds = 3.0;
    private const float Width = 46 * OverlayTheme.Grid;

    public required SceneObject toast;
    public required TextLabel text;

    private double _shownAt;

    public bool Shown => toast.ActiveSelf;

    public static NoticeToast Build(OverlayContext ctx)
    {
        var root = ctx.Canvas.SceneObject;
        var (toast, text) = OverlayKit.Toast(root, ObjectName, "", Width);
        return root.AddComponent(new NoticeToast { toast = toast, text = text });
    }

    public void Show(string message)
    {
        text.Text = message;
        _shownAt = Platform.Time.UnscaledTime;
        toast.SetActive(true);
        Platform.Log.Info("NOTICE : " + message);
    }

    protected override void OnUpdate()
    {
        if (Shown && Platform.Time.UnscaledTime - _shownAt >= Seconds) toast.SetActive(false);
    }
}
