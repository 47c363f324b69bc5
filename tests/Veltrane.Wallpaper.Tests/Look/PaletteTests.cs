/*
 * Checks the table of predefined colours and the cycling through it. SetPredefinedColors writes
 * one row of PalettesDATA into the six face colour variables, and the material is expected to
 * follow without a frame being stepped. NextColor advances actC between stC and endC and applies
 * the palette it lands on.
 */
using System.Globalization;
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Look;
using Veltrane.Wallpaper.Shaders;

namespace Veltrane.Wallpaper.Tests.Look;

public class PaletteTests
{
    private static readonly IReadOnlyList<string> FaceProperties = ShaderProperty.FaceColors;

    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    [Fact]
    public void Palette_zero_gives_its_front_and_back_and_the_material_follows()
    {
        using var s = WallpaperHarness.Loaded();
        // Another palette goes first, so palette zero has to replace colours rather than match
        // ones already there.
        s.M.SetPredefinedColors(5);

        s.M.SetPredefinedColors(0);

        Assert.Equal(new Color(77 / 255f, 176 / 255f, 1f, 1f), s.A.frontColor.Value);
        Assert.Equal(new Color(0f, 87 / 255f, 185 / 255f, 1f), s.A.backColor.Value);
        for (var i = 0; i < 6; i++)
            Assert.Equal(s.A.FaceColors[i].Value, s.Shape.GetColor(FaceProperties[i]));
    }

    [Fact]
    public void Palette_one_repeats_red_and_blue()
    {
        using var s = WallpaperHarness.Loaded();
        s.M.SetPredefinedColors(1);

        var a = s.A;
        Assert.Equal(new Color(240 / 255f, 240 / 255f, 240 / 255f, 1f), a.frontColor.Value);
        Assert.Equal(Red, a.backColor.Value);
        Assert.Equal(Red, a.topColor.Value);
        Assert.Equal(Blue, a.leftColor.Value);
        Assert.Equal(Blue, a.downColor.Value);
        Assert.Equal(new Color(0, 1, 0, 1), a.rightColor.Value);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_number_outside_the_table_gives_transparent_black_everywhere(int pc)
    {
        using var s = WallpaperHarness.Loaded();
        s.M.SetPredefinedColors(pc);

        // Alpha is zero too, so an unknown number differs from opaque black; no exception is
        // expected, even at the int limits.
        foreach (var v in s.A.FaceColors)
            Assert.Equal(new Color(0, 0, 0, 0), v.Value);
        Assert.Equal(new Color(0, 0, 0, 0), s.Shape.GetColor(ShaderProperty.ColorDown));
    }

    [Fact]
    public void Every_palette_is_six_opaque_six_digit_colours()
    {
        using var s = WallpaperHarness.Loaded();
        Assert.Equal(12, AppManager.PalettesDATA.Length);
        for (var pc = 0; pc < 12; pc++)
        {
            var row = AppManager.PalettesDATA[pc];
            Assert.Equal(6, row.Length);
            // Exactly six upper-case digits, with no prefix and no alpha, keep the parse below
            // within 24 bits.
            Assert.All(row, hex => Assert.Matches("^[0-9A-F]{6}$", hex));

            s.M.SetPredefinedColors(pc);

            for (var i = 0; i < 6; i++)
            {
                // The digits are red, green and blue from the high byte down: 4DB0FF gives 77, 176
                // and 255, hence (77/255, 176/255, 1) with alpha fixed at 1.
                var rgb = int.Parse(row[i], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var expected = new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
                Assert.Equal(expected, s.A.FaceColors[i].Value);
            }
        }
    }

    [Fact]
    public void NextColor_cycles_from_one_to_eleven_then_wraps_to_zero()
    {
        using var s = WallpaperHarness.Loaded();
        var seen = new List<int>();
        for (var i = 0; i < 13; i++)
        {
            s.M.NextColor();
            seen.Add(s.M.actC);
        }

        // Thirteen calls cover all twelve palettes and one step beyond the wrap. The first call
        // gives 1 because the cycle moves on before it applies.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 1 }, seen);
    }

    [Fact]
    public void NextColor_after_the_last_applies_the_first()
    {
        using var s = WallpaperHarness.Loaded();
        // actC is the position NextColor advances from, so it is set along with the colours to put
        // the cycle on its last entry.
        s.M.actC = 11;
        s.M.SetPredefinedColors(11);

        s.M.NextColor();

        Assert.Equal(0, s.M.actC);
        Assert.Equal(new Color(77 / 255f, 176 / 255f, 1f, 1f), s.A.frontColor.Value);
    }

    [Fact]
    public void NextColor_keeps_to_a_narrowed_cycle()
    {
        using var s = WallpaperHarness.Loaded();
        s.M.stC = 3;
        s.M.endC = 5;
        s.M.actC = 4;

        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            s.M.NextColor();
            seen.Add(s.M.actC);
        }

        // Both bounds are inclusive: from 4 the cycle reaches endC at 5, then returns to stC at 3,
        // not to zero.
        Assert.Equal(new[] { 5, 3, 4, 5 }, seen);
    }
}
