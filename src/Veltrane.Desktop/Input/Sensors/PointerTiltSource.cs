using System.Numerics;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>A virtual device without a gyroscope, held still and tilted by where the pointer is on the screen.</summary>
public sealed class PointerTiltSource : IMotionSource
{
    private readonly IScreenPointer _pointer;
    private readonly PointerTilt _tilt = new();

    public PointerTiltSource(IScreenPointer pointer) => _pointer = pointer;

    public string Description => _pointer.Description;

    public bool HasGyroscope => false;

    public Vector2? Tilt => _tilt.Tilt;

    public bool FromPointer => true;

    public bool TryRead(float deltaTime, out Vector3 acceleration, out Vector3 rotationRate)
    {
        rotationRate = Vector3.Zero;
        acceleration = Engine.Input.Sensors.AtRest;
        // A pointer that cannot be read for a moment (another screen) holds the last tilt.
        if (_pointer.TryGet(out var position, out var size)) _tilt.Step(position, size, deltaTime);
        return true;
    }

    public void Dispose() => _pointer.Dispose();
}
