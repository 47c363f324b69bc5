using System.Numerics;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>A virtual device without a gyroscope, tilted by where the pointer is on the screen.</summary>
public sealed class PointerTiltSource : IMotionSource
{
    private readonly IScreenPointer _pointer;
    private readonly PointerTilt _tilt = new();
    private Vector3 _last = PointerTilt.Reading(Vector2.Zero, 0f);

    public PointerTiltSource(IScreenPointer pointer) => _pointer = pointer;

    public string Description => _pointer.Description;

    public bool HasGyroscope => false;

    public PointerTilt Tilt => _tilt;

    public bool TryRead(float deltaTime, out Vector3 acceleration, out Vector3 rotationRate)
    {
        rotationRate = Vector3.Zero;
        // A pointer that cannot be read for a moment (another screen) holds the last tilt.
        _last = _pointer.TryGet(out var position, out var size)
            ? _tilt.Step(position, size, deltaTime)
            : PointerTilt.Reading(_tilt.Tilt, deltaTime);
        acceleration = _last;
        return true;
    }

    public void Dispose() => _pointer.Dispose();
}
