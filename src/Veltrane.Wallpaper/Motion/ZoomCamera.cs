using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Look;

namespace Veltrane.Wallpaper.Motion;

/// <summary>
/// Opens the main camera's view over a second when the scene starts: to 67 degrees on a wide screen,
/// and straight to the narrower view the look controller's orientation rule gives a tall one, so the
/// opening ends where the view rests instead of overshooting and coming back. Should the screen turn
/// during the opening, the camera eases over to the rule's new answer when it ends.
/// The opening starts from the narrowest view that still shows the scene rather than from nothing:
/// narrower than that the shape's surface covers the whole window, and the first frames would be one
/// flat colour.
/// </summary>
public sealed class ZoomCamera : Component
{
    public const string TweenKey = "CameraZoom";
    public const float EndFieldOfView = 67f;
    public const float Duration = 1f;

    /// <summary>
    /// How far towards the window's corners the sphere holding every deformed shape reaches at the
    /// opening's start, so the corners show the background even through the lens's colour fringes.
    /// </summary>
    public const float CornerReach = 0.9f;

    /// <summary>Seconds of the ease from the opened view to the orientation's, when they differ.</summary>
    public const float SettleDuration = 0.4f;

    private Action<FloatTween>? _onStep;
    private Action<FloatTween>? _onOpened;
    private Action<FloatTween>? _onSettled;

    protected override void OnStart() => ZoomStart();

    /// <summary>Tweens the field of view from <see cref="StartFieldOfView"/> to the resting view (67 degrees on a wide screen) over a second, slow at both ends.</summary>
    public void ZoomStart()
    {
        _onStep ??= Step;
        _onOpened ??= HandOver;
        _onSettled ??= Settled;
        var end = Scene.FindComponent<AppManager>()?.RestFieldOfView() ?? EndFieldOfView;
        var screen = Platform.Screen;
        var aspect = screen.Height > 0 ? (float)screen.Width / screen.Height : 1f;
        var start = StartFieldOfView(end, aspect);
        // The first frame may be drawn before the tween's first step.
        if (Scene.MainCamera is { } camera) camera.FieldOfView = start;
        Platform.Tweens().Tween(TweenKey, start, end, Duration, Easing.CubicEaseInOut, _onStep, _onOpened);
    }

    /// <summary>
    /// The narrowest view (vertical, degrees) with the camera where a view of <paramref name="rest"/>
    /// stands it at which the sphere holding every deformed shape reaches only <see cref="CornerReach"/>
    /// of the way from the window's centre to its corners; never wider than <paramref name="rest"/>.
    /// </summary>
    public static float StartFieldOfView(float rest, float aspect)
    {
        aspect = aspect > 0f && float.IsFinite(aspect) ? aspect : 1f;
        var distance = AppManager.CameraDistance(rest, aspect);
        // The sphere spans asin(r / d) from the view axis; the corners lie sqrt(1 + aspect²) times the half-height out.
        var sphere = MathF.Tan(MathF.Asin(Math.Min(1f, AppManager.BoundingRadius / distance)));
        var tanV = sphere / (CornerReach * MathF.Sqrt(1f + aspect * aspect));
        return Math.Min(rest, 2f * MathF.Atan(tanV) * 180f / MathF.PI);
    }

    /// <summary>Kept for the scene's controls; the zoom always runs to its end.</summary>
    public void ZoomStop() { }

    protected override void OnDestroy()
    {
        var tweens = Platform.Tweens();
        if (_onStep is not null && tweens.Get(TweenKey)?.OnProgress == _onStep) tweens.Remove(TweenKey);
    }

    private void Step(FloatTween tween)
    {
        if (Scene.MainCamera is { } camera) camera.FieldOfView = tween.Value;
    }

    // Orientation changes during the zoom were overwritten by it; the rule's present answer decides the rest view.
    private void HandOver(FloatTween opened)
    {
        if (Scene.FindComponent<AppManager>() is not { } manager) return;
        var camera = manager.camera;
        manager.UpdateCamerFOV();
        var rest = camera.FieldOfView;
        if (rest == opened.Value) return;
        camera.FieldOfView = opened.Value;
        Platform.Tweens().Tween(TweenKey, opened.Value, rest, SettleDuration, Easing.CubicEaseOut, _onStep!, _onSettled);
    }

    // A turn of the screen while settling was overwritten too.
    private void Settled(FloatTween settle) => Scene.FindComponent<AppManager>()?.UpdateCamerFOV();
}
