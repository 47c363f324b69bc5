/*
 * Checks the colour types: conversion between float channels and bytes, text form,
 * hue-saturation-value conversion, interpolation and contrast. Byte conversion is compared
 * exactly, because its clamping and rounding rules are the point, while HSV and contrast results
 * are compared to a number of decimals. ChannelGivingExactly supplies the rounding test with
 * floats that land precisely on a half. The text test changes the current culture and must put it
 * back.
 */
using System.Globalization;
using Veltrane.Engine.Rendering;

namespace Veltrane.Engine.Tests.Rendering;

public sealed class ColorTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(-0.5f, 0)]
    [InlineData(1.5f, 255)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 255)]
    [InlineData(float.NegativeInfinity, 0)]
    [InlineData(0.2f, 51)]
    [InlineData(0.25f, 64)]
    [InlineData(0.999f, 255)]
    [InlineData(0.001f, 0)]
    [InlineData(0.003f, 1)]
    public void Eight_bit_conversion_clamps_scales_by_255_and_rounds(float channel, int expected)
    {
        // All four channels get the same input, so a channel that skipped the clamp or the
        // rounding would show. For example 0.25 × 255 = 63.75 gives 64, 0.001 × 255 = 0.255 gives
        // 0, and NaN must come out as 0.
        var c = new Color(channel, channel, channel, channel).ToColor32();
        Assert.Equal(new Color32((byte)expected, (byte)expected, (byte)expected, (byte)expected), c);
    }

    /// <summary>A float whose product with 255 in single precision is exactly <paramref name="half"/>.</summary>
    private static float ChannelGivingExactly(float half)
    {
        // The division rounds, so multiplying back by 255 may miss the half by a bit. The loop
        // therefore tries the guess itself, then its neighbours up to 15 representable floats away
        // on either side, and throws if none fits, so a row cannot quietly test a value beside the
        // half.
        var guess = half / 255f;
        for (var step = 0; step < 16; step++)
        {
            var up = guess;
            var down = guess;
            for (var i = 0; i < step; i++)
            {
                up = MathF.BitIncrement(up);
                down = MathF.BitDecrement(down);
            }
            if (up * 255f == half) return up;
            if (down * 255f == half) return down;
        }
        throw new InvalidOperationException($"no float times 255 gives exactly {half}");
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(127.5f, 128)]
    [InlineData(128.5f, 128)]
    [InlineData(253.5f, 254)]
    [InlineData(254.5f, 254)]
    public void Exact_halves_round_to_the_even_neighbour(float half, int expected)
    {
        var channel = ChannelGivingExactly(half);
        // Confirms the product is a true half; otherwise the next check would pass or fail by
        // ordinary rounding and say nothing about ties.
        Assert.Equal(half, channel * 255f);
        // Ties go to the even byte: 0.5 gives 0, 1.5 and 2.5 both give 2. Rounding halves up would
        // give 1 and 3 for the first and last of these.
        Assert.Equal((byte)expected, new Color(channel, 0, 0, 0).ToColor32().r);
    }

    [Fact]
    public void Half_is_128_and_each_channel_keeps_its_place()
    {
        Assert.Equal(new Color32(128, 51, 0, 255), new Color(0.5f, 0.2f, 0f, 1f).ToColor32());
        // The declared type makes this go through the implicit conversion rather than ToColor32.
        // 0.75 × 255 = 191.25 gives 191, and the four different values would expose swapped
        // channels.
        Color32 implicitly = new Color(0.25f, 0.5f, 0.75f, 1f);
        Assert.Equal(new Color32(64, 128, 191, 255), implicitly);
    }

    [Fact]
    public void Every_byte_survives_the_trip_to_float_and_back()
    {
        for (var b = 0; b < 256; b++)
        {
            var c32 = new Color32((byte)b, (byte)(255 - b), (byte)b, (byte)(b / 2));
            Color c = c32;
            Assert.Equal(c32, c.ToColor32());
        }
    }

    [Fact]
    public void Text_form_has_three_decimals_and_a_point_under_a_culture_with_a_decimal_comma()
    {
        // The invariant culture is read-only, but its clone can be changed; building the culture
        // this way needs no installed locale data.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            // Proves the comma culture is in force, without which the checks below would pass for
            // the wrong reason.
            Assert.Equal("0,5", 0.5f.ToString(CultureInfo.CurrentCulture));
            Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f, 1f).ToString());
            Assert.Equal("RGBA(0.123, 1.000, 0.667, 0.000)", $"{new Color(0.12345f, 0.9996f, 2f / 3f, 0f)}");
            Assert.Equal("RGBA(255, 128, 0, 255)", new Color32(255, 128, 0, 255).ToString());
        }
        finally
        {
            // The culture belongs to the thread's context, so it is restored even when an
            // assertion throws, or later code there would format with a comma.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 6f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 1f, 0f, 1f, 1f)]
    [InlineData(2f / 3f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(5f / 6f, 1f, 1f, 1f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(-0.25f, 1f, 1f, 0.5f, 0f, 1f)]
    [InlineData(0.25f, 1f, 0.9f, 0.45f, 0.9f, 0f)]
    [InlineData(0.75f, 0.5f, 1f, 0.75f, 0.5f, 1f)]
    [InlineData(0.4f, 0f, 0.95f, 0.95f, 0.95f, 0.95f)]
    [InlineData(0.1f, 1f, 0f, 0f, 0f, 0f)]
    public void Hsv_to_rgb_takes_hue_as_a_fraction_of_the_circle(float h, float s, float v, float r, float g, float b)
    {
        // Hue times six picks the sector: 0.25 gives 1.5, halfway from yellow to green, so at
        // value 0.9 red is 0.45 and green 0.9. Hue -0.25 wraps to 0.75, and saturation 0 gives
        // grey whatever the hue.
        var c = Color.FromHsv(h, s, v, 0.3f);
        Assert.Equal(r, c.r, 5);
        Assert.Equal(g, c.g, 5);
        Assert.Equal(b, c.b, 5);
        Assert.Equal(0.3f, c.a);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.1f, 1f, 0.9f)]
    [InlineData(0.3f, 0.4f, 0.6f)]
    [InlineData(0.55f, 1f, 0.95f)]
    [InlineData(0.7f, 0.2f, 1f)]
    [InlineData(0.9999f, 1f, 0.9f)]
    public void Hsv_survives_the_trip_to_rgb_and_back(float h, float s, float v)
    {
        // Saturation and value are above zero in every row, because grey or black keeps no hue to
        // recover.
        var (h2, s2, v2) = Color.FromHsv(h, s, v).ToHsv();
        Assert.Equal(h, h2, 4);
        Assert.Equal(s, s2, 5);
        Assert.Equal(v, v2, 5);
    }

    [Fact]
    public void Random_theme_colours_have_one_channel_at_the_value_and_one_at_zero()
    {
        // Hue uniform, saturation 1, value 0.9 to 1: the draw the random theme makes.
        var random = new RandomSource(7);
        for (var i = 0; i < 1000; i++)
        {
            var h = random.Value;
            var v = random.Range(0.9f, 1f);
            var c = Color.FromHsv(h, 1f, v);
            var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
            var min = MathF.Min(c.r, MathF.Min(c.g, c.b));
            // At saturation 1 the smallest channel is v × (1 - 1) = 0 and the largest is v itself.
            Assert.Equal(v, max, 6);
            Assert.Equal(0f, min, 6);
            Assert.Equal(1f, c.a);
            var (h2, s2, v2) = c.ToHsv();
            // Hue is a circle, so 0.99999 coming back as 0.00001 is a gap of 0.00002, not 0.99998;
            // the shorter way round is what counts.
            var hueGap = MathF.Abs(h - h2);
            Assert.True(MathF.Min(hueGap, 1f - hueGap) < 1e-4f, $"hue {h} came back as {h2}");
            Assert.Equal(1f, s2, 5);
            Assert.Equal(v, v2, 6);
        }
    }

    [Fact]
    public void Lerp_goes_channel_by_channel_from_one_colour_to_the_other()
    {
        var a = new Color(0f, 1f, 0.5f, 0f);
        var b = new Color(1f, 0f, 0.5f, 1f);
        Assert.Equal(a, Color.Lerp(a, b, 0f));
        Assert.Equal(b, Color.Lerp(a, b, 1f));
        // Quarters are exact in binary, so no tolerance is needed: 0 to 1 gives 0.25 and 1 to 0
        // gives 0.75.
        Assert.Equal(new Color(0.25f, 0.75f, 0.5f, 0.25f), Color.Lerp(a, b, 0.25f));
    }

    // Known ratios: the extremes, the grey that just passes on white, and the overlay's old white on its blue.
    [Theory]
    [InlineData(0x000000, 0xFFFFFF, 21.0)]
    [InlineData(0x767676, 0xFFFFFF, 4.54)]
    [InlineData(0xFFFFFF, 0x767676, 4.54)]
    [InlineData(0xF2F5FA, 0x4CA3FF, 2.41)]
    [InlineData(0x808080, 0x808080, 1.0)]
    public void Contrast_is_the_ratio_of_the_lighter_luminance_to_the_darker_each_plus_a_twentieth(int x, int y, double ratio)
    {
        // Unpacks 0xRRGGBB; the byte casts keep the low eight bits, so 0x4CA3FF becomes 4C, A3,
        // FF.
        static Color Rgb(int v) => new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255).ToColor();
        // Black on white gives (1 + 0.05) / (0 + 0.05) = 21, and swapping the two colours must not
        // change the ratio.
        Assert.Equal(ratio, Color.Contrast(Rgb(x), Rgb(y)), 2);
    }
}
