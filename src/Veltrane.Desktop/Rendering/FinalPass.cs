using System.Numerics;
using Raylib_cs;
using Veltrane.Engine.Rendering;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The one pass into the window at its full size: the scene stretched from the render scale over
/// the backdrop (the background material's shader included), aberration, and the light texture's
/// occlusion and glow, dithered once at the end. Drawn in the cells of a <see cref="DrawnCells"/>,
/// each with only the work its part of the window needs. A steady overlay's layer (premultiplied)
/// may be laid over the result in the cells it covers, before the dither, which saves the overlay a
/// pass of its own over those pixels.
/// </summary>
internal sealed class FinalPass
{
    private const string Shader = "final";
    // The backdrop's colour by the name the engine gives its function.
    private static readonly string[] BackgroundDefines = { "BACKGROUND", "BACKDROP_COLOR " + Background.ColorFunction };
    private const int LightVariant = 1;
    private const int AberrationVariant = 2;
    private const int AntialiasVariant = 4;
    private const int EmptyVariant = 8;
    private const int OverlayVariant = 16;
    private const int VariantCount = 32;

    /// <summary>
    /// Beside a cell's variant: the overlay is one colour over the whole cell, which its quad carries
    /// in its vertex colour, so the layer is not read there. Not a program of its own.
    /// </summary>
    private const int SolidOverlay = 32;
    private const int KeyCount = 64;
    private static readonly string[] Defines = { "LIGHT", "ABERRATION", "ANTIALIAS", "EMPTY", "OVERLAY" };

    private readonly ShaderLibrary _shaders;

    /// <summary>How far red and blue part at full intensity, as a share of the window, from its centre to a corner's uv.</summary>
    public const float AberrationReach = 0.015f;

    /// <summary>What the aberration's uniform takes: the shift per unit of uv from the centre.</summary>
    public static float AberrationShift(ChromaticAberration aberration) => Math.Clamp(aberration.Intensity, 0f, 1f) * AberrationReach;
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

    /// <param name="plan">The frame's scene target, the cells it drew into, its light texture and effects, the window's size.</param>
    /// <param name="everywhere">Every effect in every cell whatever the drawn cells say (to check that they change nothing).</param>
    /// <param name="overlay">A layer to lay over the scene, or null.</param>
    /// <returns>Whether the overlay's layer was laid (false without its programs: the caller draws it then).</returns>
    public bool Draw(FramePlan plan, bool everywhere, Interface.FinalPassOverlay? overlay)
    {
        var (scene, background, light, aberration, antialias) = (plan.Targets.Scene, plan.Background, plan.Light, plan.Aberration, plan.Antialias);
        var (drawn, outputWidth, outputHeight) = (plan.Drawn, plan.OutputWidth, plan.OutputHeight);
        if (overlay is not null && !OverlayReady(background, light is not null, aberration is not null, antialias)) overlay = null;
        var used = Classify(drawn, everywhere, light is not null, aberration is not null, antialias, overlay, outputWidth, outputHeight);
        for (var key = 0; key < KeyCount; key++)
        {
            if ((used & (1ul << key)) == 0) continue;
            var variant = key & ~SolidOverlay;
            var program = Program(background, variant);
            if (program is not null) Begin(program, variant, scene, background, light, aberration, outputWidth, outputHeight, overlay);
            DrawCells(scene.Texture, drawn, (byte)key, outputWidth, outputHeight, program is not null);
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
    private ulong Classify(DrawnCells drawn, bool everywhere, bool light, bool aberration, bool antialias, Interface.FinalPassOverlay? overlay, int width, int height)
    {
        var count = drawn.Columns * drawn.Rows;
        if (_variants.Length != count)
        {
            _variants = new byte[count];
            _taken = new bool[count];
        }
        else Array.Clear(_taken);
        if (overlay is { Pixels: not null } read) FindOverlayCells(read, drawn, width, height);
        var used = 0ul;
        var unsplit = 0;
        // The overlay's rectangle in cells (from the top, as the drawn cells' are), ends excluded.
        var (oi0, oi1, oj0, oj1) = (0, 0, 0, 0);
        // Without its pixels every cell of the rectangle reads the layer.
        var found = overlay is { Pixels: not null };
        if (overlay is { } o)
        {
            var size = drawn.CellPixels;
            (oi0, oi1) = (o.X / size, (o.X + o.Width + size - 1) / size);
            (oj0, oj1) = ((height - o.Y - o.Height) / size, (height - o.Y + size - 1) / size);
        }
        for (var j = 0; j < drawn.Rows; j++)
            for (var i = 0; i < drawn.Columns; i++)
            {
                var work = everywhere ? CellWork.Glow | CellWork.Scene | CellWork.Split | CellWork.Smooth : drawn[i, j];
                var variant = 0;
                if (light && (work & CellWork.Glow) != 0) variant |= LightVariant;
                if ((work & CellWork.Scene) == 0) variant |= EmptyVariant;
                else
                {
                    if (aberration && (work & CellWork.Split) != 0) variant |= AberrationVariant;
                    if (antialias && (work & CellWork.Smooth) != 0) variant |= AntialiasVariant;
                }
                if (i >= oi0 && i < oi1 && j >= oj0 && j < oj1)
                {
                    var kind = found ? _overlayKinds[j * drawn.Columns + i] : OverlayKind.Read;
                    if (kind == OverlayKind.Read) variant |= OverlayVariant;
                    else if (kind == OverlayKind.Solid) variant |= SolidOverlay;
                    // Seen through a nearly opaque overlay, a split of smooth shading moves a pixel by
                    // about a level at most: only silhouettes and particles keep theirs there.
                    if (found && kind != OverlayKind.None && _overlayVeils[j * drawn.Columns + i] && (work & (CellWork.Smooth | CellWork.Points)) == 0
                        && (variant & AberrationVariant) != 0)
                    {
                        variant &= ~AberrationVariant;
                        unsplit++;
                    }
                }
                _variants[j * drawn.Columns + i] = (byte)variant;
                used |= 1ul << variant;
            }
        LastUnsplitCells = unsplit;
        return used;
    }

    private enum OverlayKind : byte { None, Read, Solid }

    private OverlayKind[] _overlayKinds = Array.Empty<OverlayKind>();
    // Read only for cells marked one colour, which FindOverlayCells sized and filled this frame.
    private uint[] _overlayColours = Array.Empty<uint>();
    private (byte[]? pixels, int version, int x, int y, int width, int height, int cell, int columns, int rows, int windowHeight) _overlayFound;

    /// <summary>The canvas's veil opacity in bytes: an overlay at least this opaque over a whole cell.</summary>
    private static readonly uint VeilAlpha = (uint)MathF.Ceiling(Veltrane.Engine.Interface.Canvas.VeilOpacity * 255f);

    // Whether the overlay covers the whole cell at VeilAlpha or more; read only where a kind was found.
    private bool[] _overlayVeils = Array.Empty<bool>();

    /// <summary>Cells under a nearly opaque overlay that the last frame drew without the colour split.</summary>
    public int LastUnsplitCells { get; private set; }

    /// <summary>Overlay cells found last time: those that read the layer, and those of one colour.</summary>
    public (int read, int solid) LastOverlayCells { get; private set; }

    /// <summary>
    /// What the layer holds in each cell of the window, from its pixels on the CPU, once each time it
    /// is drawn again: nothing (no work), one colour over the whole cell (laid without reading the
    /// layer: most of a panel), or anything else (read texel for pixel).
    /// </summary>
    private void FindOverlayCells(Interface.FinalPassOverlay o, DrawnCells drawn, int width, int height)
    {
        var found = (o.Pixels, o.PixelsVersion, o.X, o.Y, o.Width, o.Height, drawn.CellPixels, drawn.Columns, drawn.Rows, height);
        if (found == _overlayFound) return;
        _overlayFound = found;
        var count = drawn.Columns * drawn.Rows;
        if (_overlayKinds.Length != count)
        {
            _overlayKinds = new OverlayKind[count];
            _overlayColours = new uint[count];
            _overlayVeils = new bool[count];
        }
        else Array.Clear(_overlayKinds);
        // Four bytes a pixel, RGBA in memory: one number each.
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(o.Pixels.AsSpan(0, o.Width * o.Height * 4));
        var size = drawn.CellPixels;
        var (read, solid) = (0, 0);
        for (var j = 0; j < drawn.Rows; j++)
            for (var i = 0; i < drawn.Columns; i++)
            {
                // The cell in framebuffer pixels from the lower left, as the layer's rows are.
                var (cx0, cx1) = (i * size, Math.Min((i + 1) * size, width));
                var (cy0, cy1) = (height - Math.Min((j + 1) * size, height), height - j * size);
                var (x0, x1) = (Math.Max(cx0, o.X), Math.Min(cx1, o.X + o.Width));
                var (y0, y1) = (Math.Max(cy0, o.Y), Math.Min(cy1, o.Y + o.Height));
                if (x0 >= x1 || y0 >= y1) continue;
                var first = pixels[(y0 - o.Y) * o.Width + (x0 - o.X)];
                var (same, any) = (true, false);
                for (var y = y0; y < y1 && (same || !any); y++)
                {
                    var row = pixels.Slice((y - o.Y) * o.Width + (x0 - o.X), x1 - x0);
                    if (same && row.IndexOfAnyExcept(first) >= 0) same = false;
                    if (!any && row.IndexOfAnyExcept(0u) >= 0) any = true;
                }
                if (!any) continue;
                var whole = x0 == cx0 && x1 == cx1 && y0 == cy0 && y1 == cy1;
                var cell = j * drawn.Columns + i;
                _overlayVeils[cell] = whole && (same ? first >> 24 >= VeilAlpha : Veils(pixels, o, x0, x1, y0, y1));
                if (same && whole)
                {
                    _overlayKinds[cell] = OverlayKind.Solid;
                    _overlayColours[cell] = first;
                    solid++;
                }
                else
                {
                    _overlayKinds[cell] = OverlayKind.Read;
                    read++;
                }
            }
        LastOverlayCells = (read, solid);
    }

    // Alpha is the top byte of a pixel read as a number (RGBA in memory).
    private static bool Veils(ReadOnlySpan<uint> pixels, Interface.FinalPassOverlay o, int x0, int x1, int y0, int y1)
    {
        for (var y = y0; y < y1; y++)
            foreach (var p in pixels.Slice((y - o.Y) * o.Width + (x0 - o.X), x1 - x0))
                if (p >> 24 < VeilAlpha) return false;
        return true;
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

    /// <summary>
    /// The cells of one variant, as quads with the scene's texture (an offscreen target's, stored
    /// bottom row first) upright over them: neighbouring cells of the same variant go together into
    /// one quad of up to a few cells a side. A software rasteriser
    /// sets up every triangle and shades the pixel blocks along each quad's diagonal twice, so
    /// fewer, larger quads cost less; they stay small enough that the backdrop and the aberration,
    /// worked out at the corners, interpolate smoothly (the backdrop's glow bends by well under a
    /// level over a span).
    /// </summary>
    private void DrawCells(Raylib_cs.Texture2D texture, DrawnCells drawn, byte variant, int width, int height, bool ours)
    {
        var size = drawn.CellPixels;
        var columns = drawn.Columns;
        var most = Math.Clamp((int)(SpanOfHeight * height / size), 1, MostCellsASide);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Our programs read the vertex colour as a one-colour overlay (premultiplied rgb, and what it
        // leaves of the frame in alpha): none, unless the cells carry one. raylib's own multiplies by it.
        Rlgl.Color4ub((byte)(ours ? 0 : 255), (byte)(ours ? 0 : 255), (byte)(ours ? 0 : 255), 255);
        Rlgl.Normal3f(0f, 0f, 1f);
        for (var j = 0; j < drawn.Rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                if (_variants[j * columns + i] != variant || _taken[j * columns + i]) continue;
                var colour = (variant & SolidOverlay) != 0 ? _overlayColours[j * columns + i] : 0u;
                var span = 1;
                while (span < most && i + span < columns && Free(i + span, j, columns, variant, colour)) span++;
                var rows = 1;
                while (rows < most && j + rows < drawn.Rows && RowFree(i, j + rows, span, columns, variant, colour)) rows++;
                if ((variant & SolidOverlay) != 0 && ours)
                    Rlgl.Color4ub((byte)colour, (byte)(colour >> 8), (byte)(colour >> 16), (byte)(255 - (colour >> 24)));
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
                if ((variant & SolidOverlay) != 0 && ours) Rlgl.Color4ub(0, 0, 0, 255);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private bool Free(int i, int j, int columns, byte variant, uint colour) =>
        _variants[j * columns + i] == variant && !_taken[j * columns + i] && ((variant & SolidOverlay) == 0 || _overlayColours[j * columns + i] == colour);

    private bool RowFree(int i, int j, int span, int columns, byte variant, uint colour)
    {
        for (var k = 0; k < span; k++)
            if (!Free(i + k, j, columns, variant, colour)) return false;
        return true;
    }

    private static void Corner(int x, int y, int width, int height)
    {
        Rlgl.TexCoord2f((float)x / width, 1f - (float)y / height);
        Rlgl.Vertex2f(x, y);
    }
}
