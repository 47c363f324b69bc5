using System.Numerics;
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.Motion;

/// <summary>
/// Raises <see cref="shakePhoneEvent"/> when the acceleration reaches the threshold, at most once per
/// <see cref="MinShakeInterval"/> seconds, while the shake setting is on. A single strong frame counts.
/// </summary>
public sealed class ShakePhon : Component
{
    /// <summary>Acceleration magnitude in g at or above which a frame counts as a shake.</summary>
    public float ShakeDetectionThreshold;

    /// <summary>Fewest seconds between two shake events.</summary>
    public float MinShakeInterval;

    public float sqrShakeDetectionThreshold;

    /// <summary>Unscaled time of the last shake event, in seconds since start.</summary>
    public float timeSinceLastShake;

    public required AplicationSettings S;

    /// <summary>Declared working values; nothing reads them.</summary>
    public Vector3 acc;
    public float sum;

    public required SharedEvent shakePhoneEvent;

    protected override void OnStart() => sqrShakeDetectionThreshold = ShakeDetectionThreshold * ShakeDetectionThreshold;

    protected override void OnUpdate()
    {
        if (!S.shakePhone.Value) return;
        var a = Platform.Sensors.Acceleration;
        if (a.X * a.X + a.Y * a.Y + a.Z * a.Z < sqrShakeDetectionThreshold) return;
        var now = (float)Platform.Time.UnscaledTime;
        if (now < timeSinceLastShake + MinShakeInterval) return;
        shakePhoneEvent.Raise();
        timeSinceLastShake = (float)Platform.Time.UnscaledTime;
    }
}
