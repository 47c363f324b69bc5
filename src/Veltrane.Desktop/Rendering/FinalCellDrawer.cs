using Raylib_cs;
using static Veltrane.Desktop.Rendering.FinalVariants;

namespace Veltrane.Desktop.Rendering;

/// <summary>The final pass's cells drawn as quads, a variant at a time, as its <see cref="FinalCellPlan"/> has them.</summary>
internal sealed class FinalCellDrawer
{
    private const int MostCellsASide = 8;

    /// <summary>
    /// A merged quad's side as a share of the window's height at most: the backdrop's glow
    /// (a Gaussian over the height) strays from the straight line between the corners by under
    /// half a level of a white backdrop over that length.
    /// </summary>
    private const float SpanOfHeight = 0.09f;

    private bool[] _taken = Array.Empty<bool>();

    /// <summary>Starts a frame of <paramref name="cells"/> cells, none drawn yet.</summary>
    public void Begin(int cells)
    {
        if (_taken.Length != cells) _taken = new bool[cells];
        else Array.Clear(_taken);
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
    public void Draw(Raylib_cs.Texture2D texture, DrawnCells drawn, FinalCellPlan plan, byte variant, int width, int height, bool ours)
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
                if (plan[j * columns + i] != variant || _taken[j * columns + i]) continue;
                var colour = (variant & SolidOverlay) != 0 ? plan.Colour(j * columns + i) : 0u;
                var span = 1;
                while (span < most && i + span < columns && Free(plan, i + span, j, columns, variant, colour)) span++;
                var rows = 1;
                while (rows < most && j + rows < drawn.Rows && RowFree(plan, i, j + rows, span, columns, variant, colour)) rows++;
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

    private bool Free(FinalCellPlan plan, int i, int j, int columns, byte variant, uint colour) =>
        plan[j * columns + i] == variant && !_taken[j * columns + i] && ((variant & SolidOverlay) == 0 || plan.Colour(j * columns + i) == colour);

    private bool RowFree(FinalCellPlan plan, int i, int j, int span, int columns, byte variant, uint colour)
    {
        for (var k = 0; k < span; k++)
            if (!Free(plan, i + k, j, columns, variant, colour)) return false;
        return true;
    }

    private static void Corner(int x, int y, int width, int height)
    {
        Rlgl.TexCoord2f((float)x / width, 1f - (float)y / height);
        Rlgl.Vertex2f(x, y);
    }
}
