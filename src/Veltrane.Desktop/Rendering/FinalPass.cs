using System.Numerics;
using Raylib_cs;
using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The one pass into the window at its full size: the scene stretched from the render scale over
/// the backdrop (the background material's shader folded in), aberration, and the light texture's
/// occlusion and glow, dithered once at the end. Drawn in the cells of a <see cref="ScreenCover"/>,
/// each with only the work its part of the window needs. A steady overlay's layer (premultiplied)
/// may be laid over the result in the cells it covers, before the dither, which saves the overlay a
/// pass of its own over those pixels.
/// </summary>
internal sealed class FinalPass
{
    private const string Shader = "final";
    private const string BackgroundDefine = "BACKGROUND";
    private const int LightVariant = 1;
    private const int AberrationVariant = 2;
    private const int AntialiasVariant = 4;
    private const int EmptyVariant = 8;
    private const int OverlayVariant = 16;
    private const int VariantCount = 32;
    private static readonly string[] Defines = { "LIGHT", "ABERRATION", "ANTIALIAS", "EMPTY", "OVERLAY" };

    private readonly ShaderLibrary _shaders;
    private const int MostCellsASide = 8;

    /// <summary>
    /// A merged quad's side as a share of the window's height at most: the backdrop's glow
    /// (a Gaussian over the height) strays from the straight line between the corners by under
    /// half a level of a white backdrop over that length.
    /// </summary>
    private const float SpanOfHeight = 0.09f;
    private byte[] _variants = Array.Empty<byte>();
    private bool[] _taken = Array.Empty<bool>();

    public FinalPass(ShaderLibrary shaders) => _shaders = shaders;

    /// <param name="cover">What each cell of the window needs, for this window's size.</param>
    /// <param name="everywhere">Every effect in every cell whatever the cover says (to check that the cover changes nothing).</param>
    /// <param name="overlay">A layer to lay over the scene, or null.</param>
    /// <returns>Whether the overlay's layer was laid (false without its programs: the caller draws it then).</returns>
    public bool Draw(RenderTarget scene, Background? background, RenderTarget? light, ChromaticAberration? aberration,
        bool antialias, ScreenCover cover, bool everywhere, int outputWidth, int outputHeight, Interface.CanvasFold? overlay = null)
    {
        if (overlay is not null && !OverlayReady(background, light is not null, aberration is not null, antialias)) overlay = null;
        var used = Classify(cover, everywhere, light is not null, aberration is not null, antialias, overlay, outputHeight);
        for (var variant = 0; variant < VariantCount; variant++)
        {
            if ((used & (1u << variant)) == 0) continue;
            var program = Program(background, variant);
            if (program is not null) Begin(program, variant, scene, background, light, aberration, outputWidth, outputHeight, overlay);
            DrawCells(scene.Texture, cover, (byte)variant, outputWidth, outputHeight);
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

    /// <summary>Each cell's program variant; answers the set of variants in use, a bit each.</summary>
    private uint Classify(ScreenCover cover, bool everywhere, bool light, bool aberration, bool antialias, Interface.CanvasFold? overlay, int height)
    {
        var count = cover.Columns * cover.Rows;
        if (_variants.Length != count)
        {
            _variants = new byte[count];
            _taken = new bool[count];
        }
        else Array.Clear(_taken);
        var used = 0u;
        // The overlay's rectangle in cells (from the top, as the cover's are), ends excluded.
        var (oi0, oi1, oj0, oj1) = (0, 0, 0, 0);
        if (overlay is { } o)
        {
            var size = cover.CellPixels;
            (oi0, oi1) = (o.X / size, (o.X + o.Width + size - 1) / size);
            (oj0, oj1) = ((height - o.Y - o.Height) / size, (height - o.Y + size - 1) / size);
        }
        for (var j = 0; j < cover.Rows; j++)
            for (var i = 0; i < cover.Columns; i++)
            {
                var work = everywhere ? CellWork.Glow | CellWork.Scene | CellWork.Split | CellWork.Smooth : cover[i, j];
                var variant = 0;
                if (light && (work & CellWork.Glow) != 0) variant |= LightVariant;
                if ((work & CellWork.Scene) == 0) variant |= EmptyVariant;
                else
                {
                    if (aberration && (work & CellWork.Split) != 0) variant |= AberrationVariant;
                    if (antialias && (work & CellWork.Smooth) != 0) variant |= AntialiasVariant;
                }
                if (i >= oi0 && i < oi1 && j >= oj0 && j < oj1) variant |= OverlayVariant;
                _variants[j * cover.Columns + i] = (byte)variant;
                used |= 1u << variant;
            }
        return used;
    }

    private ShaderProgram? Program(Background? background, int variant) => background is null
        ? _shaders.Get(Shader, variant, Defines)
        : _shaders.Get(Shader, background.Material.Shader, BackgroundDefine, variant, Defines) ?? _shaders.Get(Shader, variant, Defines);

    private static void Begin(ShaderProgram program, int variant, RenderTarget scene, Background? background, RenderTarget? light,
        ChromaticAberration? aberration, int outputWidth, int outputHeight, Interface.CanvasFold? overlay)
    {
        Raylib.BeginShaderMode(program.Shader);
        if (background is not null)
        {
            MaterialUniforms.Apply(program, background.Material);
            program.Set(program.Location("resolution"), new Vector2(outputWidth, outputHeight));
        }
        program.Set(program.Location("outputSize"), new Vector2(outputWidth, outputHeight));
        if ((variant & AntialiasVariant) != 0) program.Set(program.Location("texel"), FullScreenPass.Texel(scene));
        if ((variant & LightVariant) != 0) program.Set(program.Location("lightTex"), light!.Texture);
        if ((variant & AberrationVariant) != 0) program.Set(program.Location("aberration"), Math.Clamp(aberration!.Intensity, 0f, 1f));
        if ((variant & OverlayVariant) != 0 && overlay is { } o)
        {
            // A unit of its own beside texture0 and the light: raylib binds the sampler's texture at the flush.
            program.Set(program.Location("overlayTex"), new Raylib_cs.Texture2D { Id = o.Texture, Width = o.Width, Height = o.Height, Mipmaps = 1 });
            program.Set(program.Location("overlayRect"), new Vector4(o.X, o.Y, o.Width, o.Height));
        }
    }

    /// <summary>
    /// The cells of one variant, as quads with the scene's texture (an offscreen target's, stored
    /// bottom row first) upright over them: neighbouring cells of the same variant go together into
    /// one quad of up to a few cells a side. A software rasteriser
    /// sets up every triangle and shades the pixel blocks along each quad's diagonal twice, so
    /// fewer, larger quads cost less; they stay small enough that the backdrop and the aberration,
    /// worked out at the corners, interpolate smoothly (the backdrop's glow bends by well under a
    /// level over a span).
    /// </summary>
    private void DrawCells(Raylib_cs.Texture2D texture, ScreenCover cover, byte variant, int width, int height)
    {
        var size = cover.CellPixels;
        var columns = cover.Columns;
        var most = Math.Clamp((int)(SpanOfHeight * height / size), 1, MostCellsASide);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0f, 0f, 1f);
        for (var j = 0; j < cover.Rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                if (_variants[j * columns + i] != variant || _taken[j * columns + i]) continue;
                var span = 1;
                while (span < most && i + span < columns && Free(i + span, j, columns, variant)) span++;
                var rows = 1;
                while (rows < most && j + rows < cover.Rows && RowFree(i, j + rows, span, columns, variant)) rows++;
                for (var r = 0; r < rows; r++) Array.Fill(_taken, true, (j + r) * columns + i, span);
                var x0 = Math.Min(i * size, width);
                var x1 = Math.Min((i + span) * size, width);
                var y0 = Math.Min(j * size, height);
                var y1 = Math.Min((j + rows) * size, height);
                // raylib's order for a quad: top left, bottom left, bottom right, top right.
                Corner(x0, y0, width, height);
                Corner(x0, y1, width, height);
                Corner(x1, y1, width, height);
                Corner(x1, y0, width, height);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private bool Free(int i, int j, int columns, byte variant) => _variants[j * columns + i] == variant && !_taken[j * columns + i];

    private bool RowFree(int i, int j, int span, int columns, byte variant)
    {
        for (var k = 0; k < span; k++)
            if (!Free(i + k, j, columns, variant)) return false;
        return true;
    }

    private static void Corner(int x, int y, int width, int height)
    {
        Rlgl.TexCoord2f((float)x / width, 1f - (float)y / height);
        Rlgl.Vertex2f(x, y);
    }
}
