using static Veltrane.Desktop.Rendering.FinalVariants;

namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The final pass's plan over the window's cells: each cell's variant, from what the scene drew
/// there, the effects in force and what the overlay holds over it.
/// </summary>
internal sealed class FinalCellPlan
{
    private readonly OverlayCells _overlay = new();
    private byte[] _variants = Array.Empty<byte>();

    /// <summary>A cell's key (its variant, with <see cref="SolidOverlay"/> where the overlay is one colour).</summary>
    public byte this[int cell] => _variants[cell];

    /// <summary>The overlay's one colour over a cell whose key has <see cref="SolidOverlay"/>.</summary>
    public uint Colour(int cell) => _overlay.Colour(cell);

    /// <summary>Cells under a nearly opaque overlay planned without the colour split.</summary>
    public int LastUnsplitCells { get; private set; }

    /// <summary>Overlay cells found last time: those that read the layer, and those of one colour.</summary>
    public (int read, int solid) LastOverlayCells => _overlay.LastCounts;

    /// <summary>Each cell's program variant; answers the set of variants in use, a bit each.</summary>
    public ulong Classify(DrawnCells drawn, bool everywhere, bool light, bool aberration, bool antialias, Interface.FinalPassOverlay? overlay, int width, int height)
    {
        var count = drawn.Columns * drawn.Rows;
        if (_variants.Length != count) _variants = new byte[count];
        if (overlay is { Pixels: not null } read) _overlay.Find(read, drawn, width, height);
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
                    var kind = found ? _overlay.Kind(j * drawn.Columns + i) : OverlayKind.Read;
                    if (kind == OverlayKind.Read) variant |= OverlayVariant;
                    else if (kind == OverlayKind.Solid) variant |= SolidOverlay;
                    // Seen through a nearly opaque overlay, a split of smooth shading moves a pixel by
                    // about a level at most: only silhouettes and particles keep theirs there.
                    if (found && kind != OverlayKind.None && _overlay.Veiled(j * drawn.Columns + i) && (work & (CellWork.Smooth | CellWork.Points)) == 0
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
}
