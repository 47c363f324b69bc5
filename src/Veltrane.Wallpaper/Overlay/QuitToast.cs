using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>
/// Esc with nothing of the overlay left to close: the first shows <see cref="Text"/> for
/// <see cref="Seconds"/> as a small toast in the overlay's look, and a second Esc within them quits.
/// The overlay takes its Esc first, so an Esc that closed something never counts. The wallpaper
/// service, which shows no settings, ignores Esc.
/// </summary>
public sealed class QuitToast : Component
{
    public const string ObjectName = "quit toast";
    public const string Text = "Press Esc again to quit";
    public const double Seconds = 2.0;
    private const float Width = 34 * OverlayTheme.Grid;

    public required SettingsOverlay overlay;
    public required NoticeToast notice;

    /// <summary>Whether the toast shows: a second Esc now quits.</summary>
    public bool Shown => notice.Shown;

    public static QuitToast Build(OverlayContext ctx)
    {
        // Built first, so it hides an expired toast before this looks at Esc in the same frame.
        var notice = NoticeToast.Build(ctx, ObjectName, Width, top: false);
        return ctx.Canvas.SceneObject.AddComponent(new QuitToast { overlay = ctx.Overlay, notice = notice });
    }

    protected override void OnUpdate()
    {
        if (!Platform.Keyboard.WasPressed(Key.Escape) || !overlay.SettingsReachable) return;
        if (Shown)
        {
            Platform.Log.Info("QUIT : Esc again");
            Platform.Application.Quit();
            return;
        }
        notice.Show(Text, Seconds);
        Platform.Log.Info("QUIT ASKED : " + Text);
    }
}
