using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// One frame's plan, made once by <see cref="RaylibRenderer.Render"/> and handed from pass to pass:
/// the window's size and the scene's targets, the effects the pipeline keeps this frame, then what
/// each pass leaves for the next (the cells the scene drew into, the light texture), and last
/// whether the final pass into the window has run and laid the overlay's layer. The renderer keeps
/// one plan and makes it again in place each frame, so a steady frame allocates nothing.
/// </summary>
internal sealed class FramePlan
{
    public FramePlan(DrawnCells drawn) => Drawn = drawn;

    public enum Step
    {
        /// <summary>No frame planned, or its final pass has run.</summary>
        Done,

        /// <summary>The scene and its light are drawn; the final pass into the window is due.</summary>
        FinalDue,
    }

    public Step Next { get; private set; }

    public int OutputWidth { get; private set; }

    public int OutputHeight { get; private set; }

    public SceneTargets Targets { get; private set; } = null!;

    /// <summary>Window pixels per scene pixel.</summary>
    public float OutputPerScene => (float)OutputWidth / Targets.Width;

    public Bloom? Bloom { get; private set; }

    public ChromaticAberration? Aberration { get; private set; }

    public bool Antialias { get; private set; }

    /// <summary>The camera whose depth the occlusion reads, or null for no occlusion this frame.</summary>
    public Camera? OcclusionCamera { get; private set; }

    public Background? Background { get; private set; }

    /// <summary>Where the scene pass drew, cell by cell: the light pass and the final pass read it.</summary>
    public DrawnCells Drawn { get; }

    /// <summary>What the light pass made, or null when it made nothing.</summary>
    public LightTexture? Light { get; set; }

    /// <summary>Whether the final pass laid the overlay's offered layer (so the canvas pass leaves that canvas out).</summary>
    public bool OverlayLaid { get; private set; }

    /// <summary>Makes the plan for a frame into a window of this size, with the effects the scene's pipeline keeps.</summary>
    public void Make(int outputWidth, int outputHeight, SceneTargets targets, Bloom? bloom, ChromaticAberration? aberration, bool antialias,
        Camera? occlusionCamera, Background? background)
    {
        (OutputWidth, OutputHeight, Targets, Background) = (outputWidth, outputHeight, targets, background);
        (Bloom, Aberration, Antialias, OcclusionCamera) = (bloom, aberration, antialias, occlusionCamera);
        Light = null;
        OverlayLaid = false;
        Next = Step.FinalDue;
    }

    /// <summary>The final pass has run, laying the overlay's layer or not.</summary>
    public void FinalDone(bool overlayLaid)
    {
        OverlayLaid = overlayLaid;
        Next = Step.Done;
        // Nothing of this frame's effects is needed after the final pass.
        (Light, Bloom, Aberration, Background, OcclusionCamera) = (null, null, null, null, null);
    }
}
