namespace Veltrane.Engine.Input.Actions;

/// <summary>The device controls the platform feeds.</summary>
public static class InputControlPaths
{
    /// <summary>Screen position of the primary touch in pixels, origin top left.</summary>
    public const string TouchscreenPosition = "<Touchscreen>/position";

    /// <summary>Rotation rate with drift removed, radians per second.</summary>
    public const string GyroscopeAngularVelocity = "<Gyroscope>/angularVelocity";

    /// <summary>Acceleration in g, gravity included.</summary>
    public const string AccelerometerAcceleration = "<Accelerometer>/acceleration";
}
