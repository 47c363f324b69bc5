/*
 * Checks both directions between typed text and a colour: HexColour.Parse gives either a colour
 * with a separate alpha or an error message, and HexColour.Format writes a colour back as "#" and
 * six upper-case digits. The two theories cover accepted and rejected text, and the last test
 * chains Format into Parse.
 */
using Veltrane.Engine.Rendering;
using Veltrane.Wallpaper.Widgets;

namespace Veltrane.Wallpaper.Tests.Widgets;

public class HexColourTests
{
    /// <summary>
    /// The "#", letter case and surrounding spaces make no difference. With eight digits the last
    /// two become Alpha, so 4CA3FF80 gives 0x80, or 128; with six it is 255.
    /// </summary>
    [Theory]
    [InlineData("#4CA3FF", "#4CA3FF", 255)]
    [InlineData("4ca3ff", "#4CA3FF", 255)]
    [InlineData(" #4CA3FF ", "#4CA3FF", 255)]
    [InlineData("4CA3FF80", "#4CA3FF", 0x80)]
    [InlineData("#00000000", "#000000", 0)]
    [InlineData("ffffff", "#FFFFFF", 255)]
    public void Six_or_eight_digits_name_an_opaque_colour_and_the_alpha_apart(string typed, string shown, int alpha)
    {
        var hex = HexColour.Parse(typed);

        Assert.True(hex.IsValid, hex.Error);
        Assert.Null(hex.Error);
        Assert.Equal(shown, HexColour.Format(hex.Colour!.Value));
        // The colour stays opaque even when the typed alpha is 0; only Alpha carries it.
        Assert.Equal(1f, hex.Colour.Value.a);
        Assert.Equal(alpha, hex.Alpha);
    }

    /// <summary>
    /// A bad character is reported ahead of a wrong length: "4CA 3FF" has seven characters but is
    /// refused for its space. Only one leading "#" is dropped, so a second counts as a bad digit.
    /// </summary>
    [Theory]
    [InlineData("#FFF", "6 or 8 digits, not 3")]
    [InlineData("12345", "6 or 8 digits, not 5")]
    [InlineData("1234567", "6 or 8 digits, not 7")]
    [InlineData("GGGGGG", "\"G\" is not a hex digit (0–9, A–F)")]
    [InlineData("4CA 3FF", "A space is not a hex digit (0–9, A–F)")]
    [InlineData("##4CA3FF", "\"#\" is not a hex digit (0–9, A–F)")]
    [InlineData("0x4CA3FF", "\"x\" is not a hex digit (0–9, A–F)")]
    [InlineData("", "Type 6 or 8 hex digits, like 4CA3FF")]
    [InlineData("  #  ", "Type 6 or 8 hex digits, like 4CA3FF")]
    [InlineData("4CA3FF800", "Too long: 6 or 8 digits, not 9")]
    [InlineData("#4CA3FF4CA3FF", "Too long: 6 or 8 digits, not 12")]
    [InlineData("４ＣＡ３ＦＦ", "Only 0–9 and A–F are hex digits")]
    public void Anything_else_names_no_colour_and_says_why(string typed, string why)
    {
        var hex = HexColour.Parse(typed);

        Assert.False(hex.IsValid);
        Assert.Null(hex.Colour);
        Assert.Equal(why, hex.Error);
    }

    [Fact]
    public void Every_byte_goes_round_through_the_text_unchanged()
    {
        for (var v = 0; v < 256; v++)
        {
            // Green runs against red and blue, and 255 - v never equals v, so mixing green with
            // either fails. For v = 10 the text is #0AF50A, which also needs its leading zeros.
            var c = new Color(v / 255f, (255 - v) / 255f, v / 255f, 1f);
            Assert.Equal(c, HexColour.Parse(HexColour.Format(c)).Colour);
        }
    }
}
