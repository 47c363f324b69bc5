namespace Veltrane.Engine.Input.Actions;

/// <summary>
/// The device controls of a platform, by path. While devices are sampled it copies the motion
/// sensors' readings into the gyroscope and accelerometer controls; the touch facility writes the
/// touchscreen's position.
/// </summary>
public sealed class InputSystem : IFrameService
{
    private readonly Dictionary<string, InputControl> _controls = new(StringComparer.OrdinalIgnoreCase);
    private readonly InputControl _gyro;
    private readonly InputControl _acc;

    public InputSystem()
    {
        _gyro = Control(InputControlPaths.GyroscopeAngularVelocity);
        _acc = Control(InputControlPaths.AccelerometerAcceleration);
    }

    public FramePhase Phase => FramePhase.SampleDevices;

    /// <summary>The platform's input system, added as a frame service the first time it is asked for.</summary>
    public static InputSystem For(Platform platform) => platform.GetService<InputSystem>() ?? platform.AddService(new InputSystem());

    /// <summary>The control of a path, made the first time it is asked for.</summary>
    public InputControl Control(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!_controls.TryGetValue(path, out var control))
        {
            control = new InputControl(path);
            _controls.Add(path, control);
        }
        return control;
    }

    public void Advance(Platform platform)
    {
        var sensors = platform.Sensors;
        if (sensors.HasGyroscope && sensors.GyroscopeEnabled) _gyro.Set(sensors.RotationRateUnbiased);
        _acc.Set(sensors.Acceleration);
    }
}
