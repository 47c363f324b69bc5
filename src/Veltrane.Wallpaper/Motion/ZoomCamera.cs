using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;

namespace Veltrane.Wallpaper.Motion;

/// <summary>Opens the main camera's view from nothing to its full field of view when the scene starts.</summary>
public sealed class ZoomCamera : Component
{
    public const string TweenKey = "CameraZoom";
    public const float EndFieldOfView = 67f;
    public const float Duration = 1f;

    private Action<FloatTween>? _onStep;

    protected override void OnStart() => ZoomStart();

    /// <summary>Tweens the field of view from 0 to 67 degrees over a second, slow at both ends.</summary>
    public void ZoomStart()
    {
        _onStep ??= Step;
        Platform.Tweens().Tween(TweenKey, 0f, EndFieldOfView, Duration, Easing.CubicEaseInOut, _onStep);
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
}
