using Veltrane.Engine.Input;

namespace Veltrane.Wallpaper.Overlay;

/// <summary>The motion texts for the source that drives the motion: a device's sensors, or a pointer standing in for them (where the S key is the shake).</summary>
public sealed record MotionWords(string Parallax, string Speed, string Shake, string Summary)
{
    public static readonly MotionWords Device = new("Gyroscope parallax", "Gyroscope speed", "Shake for a new theme", "Gyroscope and shake");

    public static readonly MotionWords Pointer = new("Pointer parallax", "Parallax speed", "New theme on the S key", "Pointer parallax and the S key");

    public static MotionWords For(Sensors sensors) => sensors.FromPointer ? Pointer : Device;
}
