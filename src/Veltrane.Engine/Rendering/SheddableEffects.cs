namespace Veltrane.Engine.Rendering;

/// <summary>Parts of a frame the renderer can leave out to save work, the picture staying whole.</summary>
[Flags]
public enum SheddableEffects
{
    None = 0,
    Bloom = 1,
    Aberration = 2,
    Antialiasing = 4,
    Particles = 8,
    /// <summary>The depth-and-normals pass and the soft occlusion drawn from it.</summary>
    Occlusion = 16,
}
