using Veltrane.Desktop.Input.Sensors;
using Veltrane.Engine.Input.Gestures;
using Veltrane.Engine.Scenes;

namespace Veltrane.Desktop.Input;

/// <summary>Gives a scene the desktop's motion devices: the chosen motion sensors and the mouse as the finger.</summary>
public static class MotionDevices
{
    /// <summary>
    /// Call before the scene loads, so the sensors are sampled before anything reads them and the
    /// gyroscope's presence is known at the first frame. A trace that cannot be read throws
    /// <see cref="MotionTraceException"/>.
    /// </summary>
    public static MotionSensorSampler Attach(Scene scene, SensorChoice choice, IPointerSource? finger = null) =>
        Attach(scene, choice.CreateSources(scene.Platform.Log), finger);

    /// <summary>As above, with sources made beforehand (so a bad trace is refused before a window opens).</summary>
    public static MotionSensorSampler Attach(Scene scene, IReadOnlyList<IMotionSource> sources, IPointerSource? finger = null)
    {
        var platform = scene.Platform;
        var sampler = new MotionSensorSampler(sources, platform.Log);
        platform.AddService(sampler);
        sampler.Start(platform);
        TouchGestures.For(scene).Source = finger ?? new PointerFinger(platform.Pointer);
        return sampler;
    }
}
