using System.Numerics;
using Veltrane.Engine.Input;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Settings;

namespace Veltrane.Wallpaper.Look;

/// <summary>
/// Keyboard shortcuts for the deformers and the random theme on the desktop. S stands in for shaking
/// the device: a strong acceleration for one frame. It must sit before the shake detector in the
/// scene, so the detector reads the jolt in the same frame.
/// </summary>
public sealed class DeformKeys : Component
{
    public const string KeyList =
        "Keys: N next deformer group, G random deformers, M magnet finger, T random theme on/off, S shake";

    /// <summary>What the S key feeds the accelerometer for one frame, in g.</summary>
    public static readonly Vector3 Jolt = new(0f, 3f, 0f);

    public required AplicationSettings S;
    public required AppManager manager;

    private bool _jolting;
    private Vector3 _beforeJolt;

    protected override void OnStart() => Platform.Log.Info(KeyList);

    protected override void OnUpdate()
    {
        var sensors = Platform.Sensors;
        if (_jolting)
        {
            _jolting = false;
            // Leave a reading the device has written since alone.
            if (sensors.Acceleration == Jolt) sensors.Acceleration = _beforeJolt;
        }

        var keys = Platform.Keyboard;
        if (keys.WasPressed(Key.N)) manager.NextDeform();
        if (keys.WasPressed(Key.G)) manager.GenerateDeform();
        if (keys.WasPressed(Key.M)) S.magnetFinger.Value = !S.magnetFinger.Value;
        if (keys.WasPressed(Key.T))
        {
            var on = !(S.randomColors.Value || S.randomDeform.Value);
            S.randomColors.Value = on;
            S.randomDeform.Value = on;
        }
        if (keys.WasPressed(Key.S))
        {
            _beforeJolt = sensors.Acceleration;
            sensors.Acceleration = Jolt;
            _jolting = true;
        }
    }
}
