using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The light texture at a quarter of the scene's size: the bloom's glow (both levels mixed) and the
/// soft occlusion from the scene's depth texture, together, so the final pass, which runs at the
/// window's full size, pays a single tap for both. Occlusion needs no second draw of the meshes:
/// the depth comes free with the scene's.
/// </summary>
internal sealed class LightPass
{
    private const string Shader = "light";
    private const int BloomVariant = 1;
    private const int OcclusionVariant = 2;
    private static readonly string[] Defines = { "BLOOM", "OCCLUSION" };
    private const float OcclusionStrength = 0.55f;
    private const float OcclusionWorldRadius = 0.3f;

    private readonly ShaderLibrary _shaders;

    public LightPass(ShaderLibrary shaders) => _shaders = shaders;

    /// <summary>Draws the light texture; null when there is nothing to draw or the program cannot be had.</summary>
    /// <param name="bloom">The bloom with its two levels already drawn, or null.</param>
    /// <param name="occlusionCamera">The camera whose depth the occlusion reads, or null for none.</param>
    public RenderTarget? Run(SceneTargets targets, BloomChain? bloomLevels, Bloom? bloom, Camera? occlusionCamera)
    {
        var variant = (bloom is not null ? BloomVariant : 0) | (occlusionCamera is not null ? OcclusionVariant : 0);
        if (variant == 0 || _shaders.Get(Shader, variant, Defines) is not { } program) return null;
        var target = targets.EnsureLight();
        FullScreenPass.Begin(program, target);
        var source = targets.Scene.DepthTexture;
        if (bloom is not null)
        {
            source = bloomLevels!.Tight!.Texture;
            program.Set(program.Location("wideTex"), bloomLevels.Wide!.Texture);
            program.Set(program.Location("wideShare"), BloomChain.WideShare(bloom));
            program.Set(program.Location("intensity"), Math.Max(bloom.Intensity, 0f));
        }
        if (occlusionCamera is { } camera)
        {
            var fov = Math.Clamp(float.IsFinite(camera.FieldOfView) ? camera.FieldOfView : 60f, 0.01f, 179f) * MathF.PI / 180f;
            var near = Math.Max(camera.NearClip, 1e-4f);
            var far = Math.Max(camera.FarClip, near * 1.001f);
            program.Set(program.Location("depthTex"), targets.Scene.DepthTexture);
            program.Set(program.Location("aoStrength"), OcclusionStrength);
            program.Set(program.Location("aoRadius"), OcclusionWorldRadius * 0.5f / MathF.Tan(fov * 0.5f));
            program.Set(program.Location("aspect"), targets.Aspect);
            program.Set(program.Location("clip"), new Vector2(near, far));
        }
        FullScreenPass.End(source, target);
        return target;
    }
}
