using System.Numerics;
using Raylib_cs;
using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The one pass into the window at its full size: the scene stretched from the render scale over
/// the backdrop (the background material's shader folded in), aberration, and the light texture's
/// occlusion and glow, dithered once at the end.
/// </summary>
internal sealed class FinalPass
{
    private const string Shader = "final";
    private const string BackgroundDefine = "BACKGROUND";
    private const int LightVariant = 1;
    private const int AberrationVariant = 2;
    private const int AntialiasVariant = 4;
    private static readonly string[] Defines = { "LIGHT", "ABERRATION", "ANTIALIAS" };
    private const int GridColumns = 12;
    private const int GridRows = 24;

    private readonly ShaderLibrary _shaders;

    public FinalPass(ShaderLibrary shaders) => _shaders = shaders;

    public void Draw(RenderTarget scene, Background? background, RenderTarget? light, ChromaticAberration? aberration,
        bool antialias, int outputWidth, int outputHeight)
    {
        var variant = (light is not null ? LightVariant : 0) | (aberration is not null ? AberrationVariant : 0) |
                      (antialias ? AntialiasVariant : 0);
        var program = background is null
            ? _shaders.Get(Shader, variant, Defines)
            : _shaders.Get(Shader, background.Material.Shader, BackgroundDefine, variant, Defines) ?? _shaders.Get(Shader, variant, Defines);
        if (program is not null)
        {
            Raylib.BeginShaderMode(program.Shader);
            if (background is not null)
            {
                MaterialUniforms.Apply(program, background.Material);
                program.Set(program.Location("resolution"), new Vector2(outputWidth, outputHeight));
            }
            program.Set(program.Location("outputSize"), new Vector2(outputWidth, outputHeight));
            program.Set(program.Location("aspect"), (float)outputWidth / outputHeight);
            if (antialias) program.Set(program.Location("texel"), FullScreenPass.Texel(scene));
            if (light is not null) program.Set(program.Location("lightTex"), light.Texture);
            if (aberration is not null)
            {
                program.Set(program.Location("aberration"), Math.Clamp(aberration.Intensity, 0f, 1f));
                program.Set(program.Location("outputTexel"), new Vector2(1f / outputWidth, 1f / outputHeight));
            }
        }
        DrawGrid(scene.Texture, outputWidth, outputHeight);
        if (program is not null) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// The texture (an offscreen target's, stored bottom row first) upright over the window as a grid
    /// of quads, fine enough that the backdrop's glow and the aberration interpolate smoothly.
    /// </summary>
    private static void DrawGrid(Raylib_cs.Texture2D texture, int width, int height)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0f, 0f, 1f);
        for (var j = 0; j < GridRows; j++)
        {
            var y0 = (float)j / GridRows;
            var y1 = (float)(j + 1) / GridRows;
            for (var i = 0; i < GridColumns; i++)
            {
                var x0 = (float)i / GridColumns;
                var x1 = (float)(i + 1) / GridColumns;
                // raylib's order for a quad: top left, bottom left, bottom right, top right.
                Rlgl.TexCoord2f(x0, 1f - y0);
                Rlgl.Vertex2f(x0 * width, y0 * height);
                Rlgl.TexCoord2f(x0, 1f - y1);
                Rlgl.Vertex2f(x0 * width, y1 * height);
                Rlgl.TexCoord2f(x1, 1f - y1);
                Rlgl.Vertex2f(x1 * width, y1 * height);
                Rlgl.TexCoord2f(x1, 1f - y0);
                Rlgl.Vertex2f(x1 * width, y0 * height);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
