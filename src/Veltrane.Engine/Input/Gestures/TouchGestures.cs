using System.Numerics;
using Veltrane.Engine.Input.Actions;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Input.Gestures;

/// <summary>
/// Fingers on the screen and what they do together. While devices are sampled it reads its
/// pointer source: a finger that touches is updated (every frame it is down, including a press
/// that was released within the frame) and the touchscreen position control follows it; a finger
/// that leaves is reported once. Gesture measures compare each finger with its previous frame.
/// </summary>
public sealed class TouchGestures : IFrameService
{
    private readonly Scene _scene;
    private readonly Finger _primary = new(0);
    private readonly List<Finger> _fingers = new(1);
    private readonly InputControl _touchPosition;
    private bool _taken;

    private TouchGestures(Scene scene)
    {
        _scene = scene;
        _touchPosition = InputSystem.For(scene.Platform).Control(InputControlPaths.TouchscreenPosition);
    }

    public FramePhase Phase => FramePhase.SampleDevices;

    /// <summary>The scene's touch facility, added to its platform the first time it is asked for.</summary>
    public static TouchGestures For(Scene scene) =>
        scene.Platform.GetService<TouchGestures>() ?? scene.Platform.AddService(new TouchGestures(scene));

    /// <summary>Where fingers come from; none leaves the screen untouched.</summary>
    public IPointerSource? Source { get; set; }

    /// <summary>
    /// Whether a press at a screen point belongs to something drawn over the scene (an interface):
    /// such a press puts no finger down, for as long as it is held.
    /// </summary>
    public Func<Vector2, bool>? PressTaken { get; set; }

    /// <summary>Every frame, for each finger on the screen.</summary>
    public event Action<Finger>? FingerUpdate;

    /// <summary>Once, when a finger leaves the screen.</summary>
    public event Action<Finger>? FingerUp;

    /// <summary>The fingers on the screen now.</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;

    /// <summary>The wheel's turn in the last sample.</summary>
    public float Wheel { get; private set; }

    public void Advance(Platform platform)
    {
        if (Source is null) return;
        var s = Source.Sample();
        Wheel = s.Wheel;
        var f = _primary;
        if (!f.Set && !_taken && (s.Down || s.Presses > 0) && PressTaken is { } taken && taken(s.Position)) _taken = true;
        if (_taken)
        {
            if (!s.Down) _taken = false;
            return;
        }
        if (s.Down || s.Presses > 0)
        {
            if (!f.Set)
            {
                f.Set = true;
                f.Age = 0f;
                f.StartScreenPosition = s.Position;
                f.LastScreenPosition = s.Position;
                _fingers.Add(f);
            }
            else
            {
                f.Age += platform.Time.DeltaTime;
                f.LastScreenPosition = f.ScreenPosition;
            }
            f.ScreenPosition = s.Position;
            _touchPosition.Set(s.Position);
            FingerUpdate?.Invoke(f);
        }
        if (!s.Down && f.Set)
        {
            f.Set = false;
            _fingers.Remove(f);
            FingerUp?.Invoke(f);
        }
    }

    /// <summary>The finger's screen point at <paramref name="distance"/> in front of the camera (the scene's main camera when none is given).</summary>
    public Vector3 GetWorldPosition(Finger finger, float distance, Camera? camera = null)
    {
        camera ??= _scene.MainCamera ?? throw new InvalidOperationException("The scene has no main camera to project a finger through.");
        return camera.ScreenToWorldPoint(finger.ScreenPosition, distance, _scene.Platform.Screen);
    }

    /// <summary>The fingers' mean screen position.</summary>
    public static Vector2 GetScreenCenter(IReadOnlyList<Finger> fingers) => Center(fingers, last: false);

    public static Vector2 GetLastScreenCenter(IReadOnlyList<Finger> fingers) => Center(fingers, last: true);

    /// <summary>How far the fingers' centre moved since the previous frame, in pixels.</summary>
    public static Vector2 GetScreenDelta(IReadOnlyList<Finger> fingers) => GetScreenCenter(fingers) - GetLastScreenCenter(fingers);

    /// <summary>
    /// How much the fingers spread since the previous frame: their mean distance from their centre
    /// now over before (above 1 apart, below 1 together); 1 with fewer than two fingers. With a wheel
    /// sensitivity, each notch of the wheel scales it by that fraction too.
    /// </summary>
    public float GetPinchScale(IReadOnlyList<Finger> fingers, float wheelSensitivity = 0f)
    {
        var scale = 1f;
        if (fingers.Count >= 2)
        {
            var now = Spread(fingers, last: false);
            var before = Spread(fingers, last: true);
            if (before > 0f && now > 0f) scale = now / before;
        }
        if (wheelSensitivity != 0f && Wheel != 0f)
            scale *= Wheel > 0f ? 1f - wheelSensitivity : 1f + wheelSensitivity;
        return scale;
    }

    /// <summary>The fingers' mean turn about their centre since the previous frame, in degrees, counter-clockwise on the screen positive; 0 with fewer than two.</summary>
    public static float GetTwistDegrees(IReadOnlyList<Finger> fingers) => GetTwistRadians(fingers) * (180f / MathF.PI);

    public static float GetTwistRadians(IReadOnlyList<Finger> fingers)
    {
        if (fingers.Count < 2) return 0f;
        var center = GetScreenCenter(fingers);
        var lastCenter = GetLastScreenCenter(fingers);
        var sum = 0f;
        var counted = 0;
        for (var i = 0; i < fingers.Count; i++)
        {
            var a = fingers[i].LastScreenPosition - lastCenter;
            var b = fingers[i].ScreenPosition - center;
            if (a == Vector2.Zero || b == Vector2.Zero) continue;
            // Screen y points down: a counter-clockwise turn as seen is a negative turn in pixel axes.
            sum -= MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b));
            counted++;
        }
        return counted == 0 ? 0f : sum / counted;
    }

    private static Vector2 Center(IReadOnlyList<Finger> fingers, bool last)
    {
        if (fingers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        for (var i = 0; i < fingers.Count; i++) sum += last ? fingers[i].LastScreenPosition : fingers[i].ScreenPosition;
        return sum / fingers.Count;
    }

    private static float Spread(IReadOnlyList<Finger> fingers, bool last)
    {
        var c = Center(fingers, last);
        var sum = 0f;
        for (var i = 0; i < fingers.Count; i++)
            sum += Vector2.Distance(last ? fingers[i].LastScreenPosition : fingers[i].ScreenPosition, c);
        return sum / fingers.Count;
    }
}
