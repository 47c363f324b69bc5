using System.Numerics;
using Raylib_cs;
using Veltrane.Engine.Rendering;
using static Veltrane.Desktop.Rendering.FinalVariants;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The one pass into the window at its full size: the scene stretched from the render scale over
/// the backdrop (the background material's shader included), aberration, and the light texture's
/// occlusion and glow, dithered once at the end. Drawn in the cells of a <see cref="DrawnCells"/>,
/// each with only the work its part of the window needs: the cells planned by
/// <see cref="FinalCellPlan"/>, drawn by <see cref="FinalCellDrawer"/>, with the programs made here. A steady overlay's layer (premultiplied)
/// may be laid over the result in the cells it covers, before the dither, which saves the overlay a
/// pass of its own over those pixels.
/// </summary>
internal sealed class FinalPass
{
    private const string Shader = "final";
    // The backdrop's colour by the name the engine gives its function.
    private static readonly string[] BackgroundDefines = { "BACKGROUND", "BACKDROP_COLOR " + Background.ColorFunction };

    private readonly ShaderLibrary _shaders;
    private readonly FinalCellPlan _cells = new();
    private readonly FinalCellDrawer _drawer = new();

    /// <summary>How far red and blue part at full intensity, as a share of the window, from its centre to a corner's uv.</summary>
    public const float AberrationReach = 0.015f;

    /// <summary>What the aberration's uniform takes: the shift per unit of uv from the centre.</summary>
    public static float AberrationShift(ChromaticAberration aberration) => Math.Clamp(aberration.Intensity, 0f, 1f) * AberrationReach;

    public FinalPass(ShaderLibrary shaders) => _shaders = shaders;

    /// <summary>Overlay cells found when the layer was last drawn: those that read it, and those of one colour.</summary>
    public (int read, int solid) LastOverlayCells => _cells.LastOverlayCells;

    /// <summary>Cells under a nearly opaque overlay drawn without the colour split in the last frame.</summary>
    public int LastUnsplitCells => _cells.LastUnsplitCells;

    /// <param name="plan">The frame's scene target, the cells it drew into, its light texture and effects, the window's size.</param>
    /// <param name="everywhere">Every effect in every cell whatever the drawn cells say (to check that they change nothing).</param>
    /// <param name="overlay">A layer to lay over the scene, or null.</param>
    /// <returns>Whether the overlay's layer was laid (false without its programs: the caller draws it then).</returns>
    public bool Draw(FramePlan plan, bool everywhere, Interface.FinalPassOverlay? overlay)
    {
        var (scene, background, light, aberration, antialias) = (plan.Targets.Scene, plan.Background, plan.Light, plan.Aberration, plan.Antialias);
        var (drawn, outputWidth, outputHeight) = (plan.Drawn, plan.OutputWidth, plan.OutputHeight);
        if (overlay is not null && !OverlayReady(background, light is not null, aberration is not null, antialias)) overlay = null;
        var used = _cells.Classify(drawn, everywhere, light is not null, aberration is not null, antialias, overlay, outputWidth, outputHeight);
        _drawer.Begin(drawn.Columns * drawn.Rows);
        for (var key = 0; key < KeyCount; key++)
        {
            if ((used & (1ul << key)) == 0) continue;
            var variant = key & ~SolidOverlay;
            var program = Program(background, variant);
            if (program is not null) Begin(program, variant, scene, background, light, aberration, outputWidth, outputHeight, overlay);
            _drawer.Draw(scene.Texture, drawn, _cells, (byte)key, outputWidth, outputHeight, program is not null);
            if (program is not null) Raylib.EndShaderMode();
        }
        Rlgl.DrawRenderBatchActive();
        return overlay is not null;
    }

    // The effects the overlay's programs were last made for, and whether they all compiled.
    private (string? background, int effects, bool ready) _overlayMade = (null, -1, false);

    /// <summary>
    /// Makes every overlay variant these effects can ask for at once, the first time they are asked
    /// together: the cells under a still overlay change variant as the scene moves under them, and a
    /// program made then would stall (and allocate in) a steady frame. False when one does not compile.
    /// </summary>
    private bool OverlayReady(Background? background, bool light, bool aberration, bool antialias)
    {
        var effects = (light ? LightVariant : 0) | (aberration ? AberrationVariant : 0) | (antialias ? AntialiasVariant : 0);
        var name = background?.Material.Shader;
        if (_overlayMade.effects == effects && string.Equals(_overlayMade.background, name, StringComparison.Ordinal)) return _overlayMade.ready;
        var ready = true;
        for (var variant = OverlayVariant; variant < VariantCount; variant++)
        {
            // Only what the effects allow: an empty cell is neither split nor smoothed.
            if ((variant & ~OverlayVariant & ~effects & ~EmptyVariant) != 0) continue;
            if ((variant & EmptyVariant) != 0 && (variant & (AberrationVariant | AntialiasVariant)) != 0) continue;
            if (Program(background, variant) is null) ready = false;
        }
        _overlayMade = (name, effects, ready);
        return ready;
    }

    private ShaderProgram? Program(Background? background, int variant) => background is null
        ? _shaders.Get(Shader, variant, Defines)
        : _shaders.Get(Shader, background.Material.Shader, BackgroundDefines, variant, Defines) ?? _shaders.Get(Shader, variant, Defines);

    private static void Begin(ShaderProgram program, int variant, RenderTarget scene, Background? background, LightTexture? light,
        ChromaticAberration? aberration, int outputWidth, int outputHeight, Interface.FinalPassOverlay? overlay)
    {
        Raylib.BeginShaderMode(program.Shader);
        if (background is not null)
        {
            MaterialUniforms.Apply(program, background.Material);
            program.Set(program.Location(Background.ResolutionUniform), new Vector2(outputWidth, outputHeight));
        }
        program.Set(program.Location(ShaderUniforms.Final.OutputSize), new Vector2(outputWidth, outputHeight));
        if ((variant & AntialiasVariant) != 0) program.Set(program.Location(ShaderUniforms.Final.Texel), FullScreenPass.Texel(scene));
        if ((variant & LightVariant) != 0 && light is { } l)
        {
            program.Set(program.Location(ShaderUniforms.Final.LightTexture), l.Texture);
            program.Set(program.Location(ShaderUniforms.Final.LightRegion), new Vector2(l.Scale, l.MaxU));
        }
        if ((variant & AberrationVariant) != 0) program.Set(program.Location(ShaderUniforms.Final.Aberration), AberrationShift(aberration!));
        if ((variant & OverlayVariant) != 0 && overlay is { } o)
        {
            // A unit of its own beside texture0 and the light: raylib binds the sampler's texture at the flush.
            program.Set(program.Location(ShaderUniforms.Final.OverlayTexture), new Raylib_cs.Texture2D { Id = o.Texture, Width = o.Width, Height = o.Height, Mipmaps = 1 });
            program.Set(program.Location(ShaderUniforms.Final.OverlayRect), new Vector4(o.X, o.Y, o.Width, o.Height));
        }
    }
}
