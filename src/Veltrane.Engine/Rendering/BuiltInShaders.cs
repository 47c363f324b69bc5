namespace Veltrane.Engine.Rendering;

/// <summary>
/// The shaders every renderer gives a scene, by the names a material uses for them; a scene brings
/// any other shader itself.
/// </summary>
public static class BuiltInShaders
{
    /// <summary>The material's main texture, lit gently from the front on either side: a picture shown in the scene.</summary>
    public const string Picture = "diffuse";

    public static IReadOnlyList<string> All { get; } = new[] { Picture };
}
