namespace Veltrane.Engine.Deformation;

/// <summary>A place in a deformable mesh's list: the deformer and its on/off flag.</summary>
public sealed class DeformerEntry
{
    internal DeformerEntry(Deformer deformer, bool enabled)
    {
        Deformer = deformer;
        Enabled = enabled;
    }

    public Deformer Deformer { get; }

    public bool Enabled { get; set; }

    /// <summary>A deformer bends the mesh only while its entry is on and its own object is active.</summary>
    public bool IsActing => Enabled && Deformer.SceneObject is not null && Deformer.IsActiveAndEnabled && !Deformer.SceneObject.IsDestroyed;
}
