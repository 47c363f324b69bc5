using System.Globalization;
using System.Numerics;
using Veltrane.Engine.Input.Gestures;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.Motion;

/// <summary>
/// Keeps its object, the target the magnet finger follows, under the finger while it touches, a
/// little deeper the farther it is from the middle and the higher it is; back to the rest point
/// above the shape when the finger lifts.
/// </summary>
public sealed class MoveTraget : Component
{
    public const float FingerDistance = 5.6f;

    /// <summary>
    /// The camera distance the finger's depth is laid out for. The camera stands nearer or farther to
    /// frame the screen's shape, so the depth scales with it and the target stays beside the shape.
    /// </summary>
    public const float ReferenceCameraDistance = 6.5f;
    public static readonly Vector3 RestPoint = new(0f, 6f, 0f);

    /// <summary>Held for the scene; nothing reads it.</summary>
    public AplicationSettings? S;

    private Action<Finger>? _onUpdate;
    private Action<Finger>? _onUp;

    protected override void OnEnable()
    {
        var touch = TouchGestures.For(Scene);
        _onUpdate ??= HandleFingerUpdate;
        _onUp ??= HandleFingerUp;
        touch.FingerUpdate += _onUpdate;
        touch.FingerUp += _onUp;
    }

    protected override void OnDisable()
    {
        var touch = TouchGestures.For(Scene);
        touch.FingerUpdate -= _onUpdate;
        touch.FingerUp -= _onUp;
    }

    public void HandleFingerUpdate(Finger finger)
    {
        var camera = Scene.MainCamera;
        var scale = camera is null ? 1f : MathF.Abs(camera.Transform.LocalPosition.Z) / ReferenceCameraDistance;
        var p = TouchGestures.For(Scene).GetWorldPosition(finger, FingerDistance * (scale > 0f ? scale : 1f));
        Transform.Position = new Vector3(p.X, p.Y, p.Z + MathF.Abs(p.X) + (p.Y - 3f) * 0.3f);
    }

    public void HandleFingerUp(Finger finger) => Transform.Position = RestPoint;

    public void HandleGesture(IReadOnlyList<Finger> fingers)
    {
        var log = Platform.Log;
        var touch = TouchGestures.For(Scene);
        var delta = TouchGestures.GetScreenDelta(fingers);
        log.Info("Gesture with " + fingers.Count + " finger(s)");
        log.Info("    pinch scale: " + touch.GetPinchScale(fingers));
        log.Info("    twist degrees: " + TouchGestures.GetTwistDegrees(fingers));
        log.Info("    twist radians: " + TouchGestures.GetTwistRadians(fingers));
        log.Info(string.Create(CultureInfo.InvariantCulture, $"    screen delta: ({delta.X:0.00}, {delta.Y:0.00})"));
    }
}
