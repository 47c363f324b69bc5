namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The names of the uniforms the renderer sets, by the shader files that declare them; a test reads
/// each file for the names given here, so a rename on one side alone fails.
/// </summary>
internal static class ShaderUniforms
{
    /// <summary>The meshes' programs: raylib's own names, and the eye's place for the lighting.</summary>
    public static class Mesh
    {
        public const string Files = "diffuse.fs.glsl";
        public const string ViewPosition = "viewPos";
    }

    public static class Final
    {
        public const string Files = "final.vs.glsl final.fs.glsl";
        public const string OutputSize = "outputSize";
        public const string Texel = "texel";
        public const string LightTexture = "lightTex";
        public const string LightRegion = "lightRegion";
        public const string Aberration = "aberration";
        public const string OverlayTexture = "overlayTex";
        public const string OverlayRect = "overlayRect";
    }

    public static class GlowAndOcclusion
    {
        public const string Files = "glow_occlusion.fs.glsl";
        public const string Texel = "texel";
        public const string Threshold = "threshold";
        public const string Knee = "knee";
        public const string WideTexture = "wideTex";
        public const string WideRegion = "wideRegion";
        public const string AtlasSize = "atlasSize";
        public const string WideShare = "wideShare";
        public const string Intensity = "intensity";
        public const string DepthTexture = "depthTex";
        public const string OcclusionStrength = "aoStrength";
        public const string OcclusionRadius = "aoRadius";
        public const string Aspect = "aspect";
        public const string Clip = "clip";
    }

    public static class WideGlow
    {
        public const string Files = "bloom_wide.fs.glsl";
        public const string TightSize = "tightSize";
        public const string AtlasSize = "atlasSize";
    }

    /// <summary>raylib's default shader, which the canvases are drawn with (its source is raylib's own).</summary>
    public static class RaylibDefault
    {
        public const string Mvp = "mvp";
        public const string Color = "colDiffuse";
        public const string Texture = "texture0";
    }
}
