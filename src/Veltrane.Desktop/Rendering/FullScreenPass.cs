using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Veltrane.Desktop.Rendering;

/// <summary>A pass that covers a whole target with one textured rectangle through a program.</summary>
internal static class FullScreenPass
{
    /// <summary>Starts a pass; set the program's uniforms and samplers, then <see cref="End"/>.</summary>
    public static void Begin(ShaderProgram program, RenderTarget target)
    {
        Raylib.BeginTextureMode(target.Target);
        Raylib.BeginShaderMode(program.Shader);
    }

    /// <summary>Draws <paramref name="source"/> (a texture of an offscreen target) over all of the target and ends the pass.</summary>
    public static void End(Texture2D source, RenderTarget target)
    {
        Draw(source, target.Width, target.Height);
        Raylib.EndShaderMode();
        FrameSurface.EndTextureMode();
    }

    /// <summary>An offscreen target's texture (stored bottom row first) drawn upright over a width × height area.</summary>
    public static void Draw(Texture2D source, int width, int height) =>
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);

    public static Vector2 Texel(RenderTarget t) => new(1f / t.Width, 1f / t.Height);
}
