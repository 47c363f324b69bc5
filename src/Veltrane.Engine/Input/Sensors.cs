using System.Numerics;

namespace Veltrane.Engine.Input;

/// <summary>
/// The latest readings of the motion sensors. The backend writes them while it samples devices; a
/// machine without a sensor leaves the resting values, and tests set the readings directly.
/// Accelerations are in g with gravity included, rotation rates in radians per second about the
/// device's axes.
/// </summary>
public sealed class Sensors
{
    /// <summary>What the accelerometer reads for a screen held upright and still.</summary>
    public static readonly Vector3 AtRest = new(0f, -1f, 0f);

    /// <summary>Acceleration in g, gravity included: about 1 in length for a device at rest.</summary>
    public Vector3 Acceleration { get; set; } = AtRest;

    /// <summary>Whether the device has a gyroscope at all.</summary>
    public bool HasGyroscope { get; set; }

    /// <summary>Asked for by the scene; the backend reads rates only while it is on.</summary>
    public bool GyroscopeEnabled { get; set; }

    /// <summary>Rotation rate with the sensor's drift removed, in radians per second.</summary>
    public Vector3 RotationRateUnbiased { get; set; }

    /// <summary>Rotation rate as the sensor gives it, in radians per second.</summary>
    public Vector3 RotationRate { get; set; }

    /// <summary>
    /// The view's tilt where the device gives one of its own instead of motion (a pointer standing in
    /// for a device): x from −1 (left) to 1 (right), y from −1 (down) to 1 (up), zero level; null
    /// where only the accelerometer and the gyroscope tell how the device is held.
    /// </summary>
    public Vector2? Tilt { get; set; }

    /// <summary>Whether a pointer stands in for the device's sensors (the tilt follows it), so the scene speaks of the pointer rather than a gyroscope.</summary>
    public bool FromPointer { get; set; }

    /// <summary>Seconds between two gyroscope readings the scene asks for.</summary>
    public float GyroscopeUpdateInterval { get; set; } = 1f / 60f;
}
