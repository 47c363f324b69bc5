namespace Veltrane.Engine;

public enum FramePhase
{
    /// <summary>After the main-thread queue is drained, before any per-frame step: sensors, pointer.</summary>
    SampleDevices,

    /// <summary>After every per-frame step, before the late steps: tweens.</summary>
    AfterUpdate,
}

/// <summary>A platform facility that the frame loop advances once per frame.</summary>
public interface IFrameService
{
    FramePhase Phase { get; }

    void Advance(Platform platform);
}
