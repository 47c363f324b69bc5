namespace Veltrane.Desktop.Rendering;

/// <summary>What a steady overlay's layer holds over each cell of the window, for the final pass.</summary>
internal enum OverlayKind : byte { None, Read, Solid }

/// <summary>
/// The overlay's layer cell by cell, found from its pixels on the CPU once each time it is drawn
/// again: where it holds nothing, one colour over the whole cell, or anything else; and where it
/// veils the scene (<see cref="Veltrane.Engine.Interface.Canvas.VeilOpacity"/> or more over a whole cell).
/// </summary>
internal sealed class OverlayCells
{
    private OverlayKind[] _kinds = Array.Empty<OverlayKind>();
    // Read only for cells marked one colour, which Find sized and filled this frame.
    private uint[] _colours = Array.Empty<uint>();
    private (byte[]? pixels, int version, int x, int y, int width, int height, int cell, int columns, int rows, int windowHeight) _found;

    /// <summary>The canvas's veil opacity in bytes: an overlay at least this opaque over a whole cell.</summary>
    private static readonly uint VeilAlpha = (uint)MathF.Ceiling(Veltrane.Engine.Interface.Canvas.VeilOpacity * 255f);

    // Whether the overlay covers the whole cell at VeilAlpha or more; read only where a kind was found.
    private bool[] _veils = Array.Empty<bool>();

    /// <summary>Overlay cells found last time: those that read the layer, and those of one colour.</summary>
    public (int read, int solid) LastCounts { get; private set; }

    /// <summary>
    /// What the layer holds in each cell of the window, from its pixels on the CPU, once each time it
    /// is drawn again: nothing (no work), one colour over the whole cell (laid without reading the
    /// layer: most of a panel), or anything else (read texel for pixel).
    /// </summary>
    public void Find(Interface.FinalPassOverlay o, DrawnCells drawn, int width, int height)
    {
        var found = (o.Pixels, o.PixelsVersion, o.X, o.Y, o.Width, o.Height, drawn.CellPixels, drawn.Columns, drawn.Rows, height);
        if (found == _found) return;
        _found = found;
        var count = drawn.Columns * drawn.Rows;
        if (_kinds.Length != count)
        {
            _kinds = new OverlayKind[count];
            _colours = new uint[count];
            _veils = new bool[count];
        }
        else Array.Clear(_kinds);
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
                _veils[cell] = whole && (same ? first >> 24 >= VeilAlpha : Veils(pixels, o, x0, x1, y0, y1));
                if (same && whole)
                {
                    _kinds[cell] = OverlayKind.Solid;
                    _colours[cell] = first;
                    solid++;
                }
                else
                {
                    _kinds[cell] = OverlayKind.Read;
                    read++;
                }
            }
        LastCounts = (read, solid);
    }

    // Alpha is the top byte of a pixel read as a number (RGBA in memory).
    private static bool Veils(ReadOnlySpan<uint> pixels, Interface.FinalPassOverlay o, int x0, int x1, int y0, int y1)
    {
        for (var y = y0; y < y1; y++)
            foreach (var p in pixels.Slice((y - o.Y) * o.Width + (x0 - o.X), x1 - x0))
                if (p >> 24 < VeilAlpha) return false;
        return true;
    }

    public OverlayKind Kind(int cell) => _kinds[cell];

    /// <summary>The one colour over a cell of <see cref="OverlayKind.Solid"/>.</summary>
    public uint Colour(int cell) => _colours[cell];

    public bool Veiled(int cell) => _veils[cell];
}
