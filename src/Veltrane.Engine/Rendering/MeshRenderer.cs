using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshRenderer(Mesh mesh, Material sharedMaterial, bool instanceMaterial = true)
    {
        Mesh = mesh;
        SharedMaterial = sharedMaterial;
        Material = instanceMaterial ? sharedMaterial.Instantiate() : sharedMaterial;
    }

    public Mesh Mesh { get; set; }

    public Material SharedMaterial { get; }

    /// <summary>This renderer's own material instance: changing it affects this renderer only.</summary>
    public Material Material { get; }
}
