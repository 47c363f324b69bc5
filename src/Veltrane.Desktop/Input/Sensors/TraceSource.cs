/*
 * Plays a loaded motion trace as a live sensor: each read adds the frame time to a running total
 * and samples the trace there.
 */
using System.Numerics;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>Replays a recorded motion by frame time, over and over.</summary>
public sealed class TraceSource : IMotionSource
{
    private readonly MotionTrace _trace;
    private readonly string _name;
    private double _elapsed;

    public TraceSource(MotionTrace trace, string name)
    {
        _trace = trace;
        _name = name;
    }

    public string Description => $"trace {_name} ({_trace.Count} samples, {(HasGyroscope ? "with" : "without")} gyroscope)";

    public bool HasGyroscope => _trace.HasGyroscope;

    public bool TryRead(float deltaTime, out Vector3 acceleration, out Vector3 rotationRate)
    {
        // A zero or negative frame time adds nothing, so the same moment is sampled again.
        if (deltaTime > 0f) _elapsed += deltaTime;
        _trace.Sample(_elapsed, out acceleration, out rotationRate);
        return true;
    }

    public void Dispose() { }
}
