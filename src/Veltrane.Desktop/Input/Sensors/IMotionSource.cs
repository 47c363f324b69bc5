using System.Numerics;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>A desktop source of motion readings, read once a frame.</summary>
public interface IMotionSource : IDisposable
{
    /// <summary>What it is, for the log line that names the chosen source.</summary>
    string Description { get; }

    bool HasGyroscope { get; }

    /// <summary>
    /// The readings for a frame of <paramref name="deltaTime"/> seconds: acceleration in g with
    /// gravity, rotation rate in radians per second. False once the source is gone for good.
    /// </summary>
    bool TryRead(float deltaTime, out Vector3 acceleration, out Vector3 rotationRate);

    /// <summary>The view's tilt as of the last reading, for a source that gives one instead of motion; null for a device's sensors.</summary>
    Vector2? Tilt => null;

    /// <summary>Whether a pointer stands in for a device's sensors.</summary>
    bool FromPointer => false;
}
