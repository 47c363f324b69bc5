using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Rendering;

/// <summary>A full-screen backdrop drawn behind everything with its material.</summary>
public sealed class Background : Component
{
    public Background(Material material) => Material = material;

    public Material Material { get; }
}
