using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Look;

namespace Veltrane.Wallpaper.Motion;

/// <summary>
/// Opens the main camera's view from nothing over a second when the scene starts: to 67 degrees on a
/// wide screen, and straight to the narrower view the look controller's orientation rule gives a tall
/// one, so the opening ends where the view rests instead of overshooting and coming back. Should the
/// screen turn during the opening, the camera eases over to the rule's new answer when it ends.
/// </summary>
public sealed class ZoomCamera : Component
{
    public const string TweenKey = "CameraZoom";
    public const float EndFieldOfView = 67f;
    public const float Duration = 1f;

    /// <summary>Seconds of the ease from the opened view to the orientation's, when they differ.</summary>
    public const float SettleDuration = 0.4f;

    private Action<FloatTween>? _onStep;
    private Action<FloatTween>? _onOpened;
    private Action<FloatTween>? _onSettled;

    protected override void OnStart() => ZoomStart();

    /// <summary>Tweens the field of view from 0 to the resting view (67 degrees on a wide screen) over a second, slow at both ends.</summary>
    public void ZoomStart()
    {
        _onStep ??= Step;
        _onOpened ??= HandOver;
        _onSettled ??= Settled;
        var end = Scene.FindComponent<AppManager>()?.RestFieldOfView() ?? EndFieldOfView;
        Platform.Tweens().Tween(TweenKey, 0f, end, Duration, Easing.CubicEaseInOut, _onStep, _onOpened);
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
