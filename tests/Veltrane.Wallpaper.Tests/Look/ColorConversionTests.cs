/*
 * Pins down the static colour and number conversions of AppManager with fixed inputs and results.
 * They don't share one byte order: the hex and integer forms put alpha in the highest byte and
 * blue in the lowest, while UIntToColor reads red from the lowest byte. No scene is needed,
 * because each test only calls the converter and compares.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Look;

namespace Veltrane.Wallpaper.Tests.Look;

public class ColorConversionTests
{
    /// <summary>
    /// Surrounding white space is ignored. Eight digits fill all 32 bits, so values from 80000000
    /// up come out negative: FFFF0000 is 4294901760, less 4294967296 gives -65536.
    /// </summary>
    [Theory]
    [InlineData("4DB0FF", 0x4DB0FF)]
    [InlineData("4db0ff", 0x4DB0FF)]
    [InlineData("  4dB0fF\t", 0x4DB0FF)]
    [InlineData("0", 0)]
    [InlineData("7FFFFFFF", int.MaxValue)]
    [InlineData("FFFF0000", -65536)]
    [InlineData("80000000", int.MinValue)]
    [InlineData("FFFFFFFF", -1)]
    public void HexToInt_parses_up_to_eight_digits_of_either_case(string hex, int expected)
    {
        Assert.Equal(expected, AppManager.HexToInt(hex));
    }

    /// <summary>
    /// The limit is on the number of digits, not on the value: 000000001 is only 1 but has nine
    /// digits and is refused. Prefixes, signs and inner spaces are refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("0x4DB0FF")]
    [InlineData("#4DB0FF")]
    [InlineData("4DB0FG")]
    [InlineData("-1")]
    [InlineData("4D B0")]
    [InlineData("123456789")]
    [InlineData("000000001")]
    [InlineData("FFFFFFFFFF")]
    public void HexToInt_rejects_other_text_with_a_format_error(string hex)
    {
        Assert.Throws<FormatException>(() => AppManager.HexToInt(hex));
    }

    [Fact]
    public void ToColor_takes_rgb_from_the_low_three_bytes_and_is_opaque()
    {
        Assert.Equal(new Color32(77, 176, 255, 255), AppManager.ToColor(AppManager.HexToInt("4DB0FF")));
        Assert.Equal(new Color32(0x12, 0x34, 0x56, 255), AppManager.ToColor(unchecked((int)0x00123456)));
        // The highest byte, 7F here, is dropped and doesn't become the alpha.
        Assert.Equal(new Color32(0x12, 0x34, 0x56, 255), AppManager.ToColor(unchecked((int)0x7F123456)));
    }

    [Fact]
    public void UIntToColor_reads_bytes_least_significant_first()
    {
        Assert.Equal(new Color32(255, 0, 0, 255), AppManager.UIntToColor(0xFF0000FFu));
        Assert.Equal(new Color32(1, 2, 3, 4), AppManager.UIntToColor(0x04030201u));
    }

    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(65535u, 1f)]
    [InlineData(131070u, 2f)]
    public void ToFloat_divides_by_65535(uint l, float expected)
    {
        // There is no clamp at 1: 131070 / 65535 gives 2.
        Assert.Equal(expected, AppManager.ToFloat(l), 6);
    }

    [Fact]
    public void ToHexString_writes_alpha_first_in_upper_case()
    {
        Assert.Equal("FF123456", AppManager.ToHexString(new Color32(18, 52, 86, 255)));
        Assert.Equal("00ABCDEF", AppManager.ToHexString(new Color32(0xAB, 0xCD, 0xEF, 0)));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, "FF808080")]
    [InlineData(1f, 0f, 0f, 1f, "FFFF0000")]
    [InlineData(2f, -1f, 0.2f, 0.5f, "80FF0033")]
    public void ToHexString_of_a_colour_clamps_and_rounds_halves_to_even(float r, float g, float b, float a, string expected)
    {
        // Each channel is clamped to 0..1, scaled by 255 and rounded. So 0.5 gives 127.5 and then
        // 128, or 80 in hex; 2 becomes FF, -1 becomes 00, and 0.2 gives 51, or 33.
        Assert.Equal(expected, AppManager.ToHexString(new Color(r, g, b, a)));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, -65536)]
    [InlineData(0f, 0f, 0f, 0f, 0)]
    [InlineData(0f, 0f, 1f, 0f, 255)]
    [InlineData(1f, 1f, 1f, 1f, -1)]
    public void ColorToInt_packs_argb_as_a_signed_integer(float r, float g, float b, float a, int expected)
    {
        // Opaque red is the bit pattern FFFF0000, read as the signed number -65536. Blue with zero
        // alpha leaves only the lowest byte, 255.
        Assert.Equal(expected, AppManager.ColorToInt(new Color(r, g, b, a)));
    }
}
