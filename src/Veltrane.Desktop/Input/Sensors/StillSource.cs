using System.Numerics;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>No motion sensors: a device held still at the level view, so nothing moves the camera.</summary>
public sealed class StillSource : IMotionSource
{
    public string Description => "none (a still device at the level view)";

    public bool HasGyroscope => false;

    public Vector2? Tilt => Vector2.Zero;

    public bool TryRead(float deltaTime, out Vector3 acceleration, out Vector3 rotationRate)
    {
        acceleration = Engine.Input.Sensors.AtRest;
        rotationRate = Vector3.Zero;
        return true;
    }

    public void Dispose() { }
}
