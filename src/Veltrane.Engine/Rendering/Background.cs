using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Rendering;

/// <summary>
/// A full-screen backdrop drawn behind everything with its material. Its shader is a fragment file
/// that defines <c>vec3 backgroundColor(vec2 pixel)</c> (<see cref="ColorFunction"/>), the colour
/// in display values at a window pixel counted from the bottom left, from its material's uniforms
/// and <see cref="ResolutionUniform"/>; a renderer may work it out wherever it likes (at the corners
/// of a grid, in a pass of its own).
/// </summary>
public sealed class Background : Component
{
    /// <summary>The function a backdrop's shader defines.</summary>
    public const string ColorFunction = "backgroundColor";

    /// <summary>The <c>vec2</c> uniform the renderer sets to the window's size in pixels.</summary>
    public const string ResolutionUniform = "resolution";

    public Background(Material material) => Material = material;

    public Material Material { get; }

    /// <summary>
    /// The material property that holds the backdrop's colour, where one colour stands for it (a
    /// renderer without a GPU); null when none does.
    /// </summary>
    public string? ColorProperty { get; init; }
}
