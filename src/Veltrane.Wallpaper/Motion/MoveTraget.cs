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
    /// The camera distance the finger's depth is laid out for: the finger's point lies 0.9 in front of
    /// the shape's centre, and the depth terms are the shape's own sizes. The camera stands nearer or
    /// farther to frame the screen's shape, so the point keeps its place in front of the shape rather
    /// than its distance from the camera, and the target stays level with the shape's silhouette.
    /// </summary>
    public const float ReferenceCameraDistance = 6.5f;
    /// <summary>However near the camera stands, the finger's point stays this far in front of it.</summary>
    private const float MinDistance = 0.5f;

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
        // A camera the framing has not placed keeps the laid-out distance.
        var cameraDistance = camera is null ? 0f : MathF.Abs(camera.Transform.LocalPosition.Z);
        var distance = cameraDistance > 0f ? FingerDistance + cameraDistance - ReferenceCameraDistance : FingerDistance;
        var p = TouchGestures.For(Scene).GetWorldPosition(finger, Math.Max(distance, MinDistance));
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
