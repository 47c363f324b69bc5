namespace Veltrane.Engine.Interface;

/// <summary>Runs an event system's input step in the frame's device phase, while the event system is live.</summary>
internal sealed class EventSystemPump : IFrameService
{
    private readonly EventSystem _events;

    public EventSystemPump(EventSystem events) => _events = events;

    public FramePhase Phase => FramePhase.SampleDevices;

    public void Advance(Platform platform)
    {
        if (_events.SceneObject is { IsDestroyed: false } && _events.IsActiveAndEnabled) _events.Process();
    }
}
