using System.Numerics;
using Veltrane.Engine.Input.Actions;
using Veltrane.Engine.Input.Gestures;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Input;

namespace Veltrane.Wallpaper.Motion;

/// <summary>
/// Puts <see cref="toMove"/> under the finger, 12 units in front of <see cref="cam"/>, on every change
/// of the touch position while the component is enabled; its input map is on exactly as long. When
/// the finger lifts the object goes back to where it
/// stood before the touch, so what it carries (the particles' source) returns to the shape.
/// </summary>
public sealed class MoveX : Component
{
    /// <summary>How far in front of the camera the moved object is placed.</summary>
    public const float Distance = 12f;

    public SceneObject? toMove;
    public SceneObject? toGyro;
    public Camera? cam;
    public ControlsAsset control = null!;

    private Vector3? _beforeTouch;
    private Action<Finger>? _onUp;

    protected override void OnCreate()
    {
        Platform.Log.Info("INIT SENSORS");
        control = new ControlsAsset(InputSystem.For(Platform));
        control.sensors.touchscreen.performed += OnMove;
    }

    protected override void OnEnable()
    {
        _onUp ??= _ => ReturnToRest();
        TouchGestures.For(Scene).FingerUp += _onUp;
        control.sensors.Enable();
    }

    protected override void OnDisable()
    {
        control.sensors.Disable();
        TouchGestures.For(Scene).FingerUp -= _onUp;
    }

    protected override void OnDestroy() => control.Dispose();

    public void OnMove(InputCallbackContext context)
    {
        var screen = context.ReadValue<Vector2>();
        if (cam is null || toMove is null) return;
        _beforeTouch ??= toMove.Transform.Position;
        toMove.Transform.Position = cam.ScreenToWorldPoint(screen, Distance, Platform.Screen);
    }

    private void ReturnToRest()
    {
        if (_beforeTouch is { } rest && toMove is not null) toMove.Transform.Position = rest;
        _beforeTouch = null;
    }

    public void OnGyro(InputCallbackContext context)
    {
        var v = context.ReadValue<Vector3>();
        if (toGyro is null) return;
        toGyro.Transform.Rotation = Transform.Euler(v.X - 90f, v.Y, v.Z);
    }

    public void OnAcc(InputCallbackContext context) => context.ReadValue<Vector3>();
}
