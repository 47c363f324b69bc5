namespace Veltrane.Desktop.Rendering;

/// <summary>
/// The final pass's program variants, a bit for each piece of work a cell may need, and a cell's
/// key: its variant and whether the overlay over it is one colour.
/// </summary>
internal static class FinalVariants
{
    public const int LightVariant = 1;
    public const int AberrationVariant = 2;
    public const int AntialiasVariant = 4;
    public const int EmptyVariant = 8;
    public const int OverlayVariant = 16;
    public const int VariantCount = 32;

    /// <summary>
    /// Beside a cell's variant: the overlay is one colour over the whole cell, which its quad carries
    /// in its vertex colour, so the layer is not read there. Not a program of its own.
    /// </summary>
    public const int SolidOverlay = 32;
    public const int KeyCount = 64;

    /// <summary>The defines of the variant bits, in bit order.</summary>
    public static readonly string[] Defines = { "LIGHT", "ABERRATION", "ANTIALIAS", "EMPTY", "OVERLAY" };
}
