using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Rendering;

/// <summary>A full-screen backdrop drawn behind everything with its material.</summary>
public sealed class Background : Component
{
    public Background(Material material) => Material = material;

    public Material Material { get; }

    /// <summary>
    /// The material property that holds the backdrop's colour, where one colour stands for it (a
    /// renderer without a GPU); null when none does.
    /// </summary>
    public string? ColorProperty { get; init; }
}
