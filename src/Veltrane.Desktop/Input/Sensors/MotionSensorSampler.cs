using System.Numerics;
using Veltrane.Engine;
using Veltrane.Engine.Logging;

namespace Veltrane.Desktop.Input.Sensors;

/// <summary>
/// Feeds the platform's sensors from the first source that works, once a frame while devices are
/// sampled. A source that stops working is logged once and the next one takes over; with none
/// left the sensors keep their last readings.
/// </summary>
public sealed class MotionSensorSampler : IFrameService, IDisposable
{
    private readonly IMotionSource[] _sources;
    private readonly Log _log;
    private int _current;

    public MotionSensorSampler(IReadOnlyList<IMotionSource> sources, Log log)
    {
        _sources = sources.ToArray();
        _log = log;
    }

    public FramePhase Phase => FramePhase.SampleDevices;

    public IMotionSource? Current => _current < _sources.Length ? _sources[_current] : null;

    /// <summary>Says which source is in use; the platform learns whether it has a gyroscope.</summary>
    public void Start(Platform platform)
    {
        platform.Sensors.HasGyroscope = Current?.HasGyroscope ?? false;
        platform.Sensors.FromPointer = Current?.FromPointer ?? false;
        _log.Info("SENSORS : " + (Current?.Description ?? "none"));
    }

    public void Advance(Platform platform)
    {
        while (Current is { } source)
        {
            if (source.TryRead(platform.Time.DeltaTime, out var acceleration, out var rate))
            {
                var sensors = platform.Sensors;
                sensors.Acceleration = acceleration;
                sensors.RotationRate = rate;
                sensors.RotationRateUnbiased = rate;
                sensors.Tilt = source.Tilt;
                return;
            }
            source.Dispose();
            _current++;
            _log.Warning("SENSORS : " + source.Description + " stopped; now " + (Current?.Description ?? "none"));
            // The camera chose its path at start; a source without a gyroscope leaves the rates at zero.
            platform.Sensors.RotationRate = Vector3.Zero;
            platform.Sensors.RotationRateUnbiased = Vector3.Zero;
            platform.Sensors.FromPointer = Current?.FromPointer ?? false;
        }
    }

    public void Dispose()
    {
        for (var i = _current; i < _sources.Length; i++) _sources[i].Dispose();
        _current = _sources.Length;
    }
}
