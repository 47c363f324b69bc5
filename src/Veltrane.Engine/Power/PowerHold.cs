using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Power;

/// <summary>What a governor holds the frames to.</summary>
/// <param name="FrameRate">Frames a second at most.</param>
/// <param name="RenderScale">Multiplier of the rendering resolution at most.</param>
/// <param name="Shed">The effects left out.</param>
public readonly record struct PowerHold(int FrameRate, float RenderScale, SheddableEffects Shed);

/// <summary>The user's own settings as they stand: nothing is ever held above them.</summary>
/// <param name="FrameRate">Frames a second the user's choices pace to (above 0).</param>
/// <param name="RenderScale">The render scale the user's choices draw at.</param>
/// <param name="InUse">The effects the user's choices draw.</param>
public readonly record struct PowerCeiling(int FrameRate, float RenderScale, SheddableEffects InUse)
{
    /// <summary>A hold at these settings, nothing left out.</summary>
    public PowerHold Unheld => new(FrameRate, RenderScale, SheddableEffects.None);
}
