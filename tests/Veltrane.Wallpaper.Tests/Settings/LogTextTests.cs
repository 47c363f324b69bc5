/*
 * Checks that LogText.Of writes floats without an exponent and with no more digits than needed, by
 * fixed examples and by 20,000 random values compared with .NET's round-trip text.
 */
using System.Globalization;
using Veltrane.Wallpaper.Settings.Actions;

namespace Veltrane.Wallpaper.Tests.Settings;

public class LogTextTests
{
    [Theory]
    [InlineData(1e-5f, "0.00001")]
    [InlineData(-1.5e-7f, "-0.00000015")]
    [InlineData(1.2345e-4f, "0.00012345")]
    [InlineData(1e20f, "100000000000000000000")]
    [InlineData(-3.4028235e38f, "-340282350000000000000000000000000000000")]
    [InlineData(1.401298e-45f, "0.000000000000000000000000000000000000000000001")]
    [InlineData(0.1f, "0.1")]
    [InlineData(2.5f, "2.5")]
    [InlineData(16777216f, "16777216")]
    [InlineData(0f, "0")]
    public void Floats_are_written_in_plain_decimal(float value, string text) => Assert.Equal(text, LogText.Of(value));

    [Fact]
    public void Every_float_text_reads_back_to_the_same_float_and_is_no_longer_than_the_shortest_form()
    {
        // A fixed seed, so a failure comes back on the next run.
        var random = new Random(7);
        Span<byte> bits = stackalloc byte[4];
        for (var i = 0; i < 20_000; i++)
        {
            random.NextBytes(bits);
            // Random bits, not random numbers, reach tiny and huge exponents alike; the patterns
            // for NaN and infinity are passed over.
            var f = BitConverter.ToSingle(bits);
            if (!float.IsFinite(f)) continue;
            var text = LogText.Of(f);
            Assert.DoesNotContain("E", text);
            Assert.Equal(f, float.Parse(text, CultureInfo.InvariantCulture));
            Assert.Equal(SignificantDigits(f.ToString("R", CultureInfo.InvariantCulture)), SignificantDigits(text));
        }
    }

    /// <summary>The digits from the first non-zero one to the last non-zero one.</summary>
    private static int SignificantDigits(string text)
    {
        // The exponent's digits must not count: 1E-05 and 0.00001 both come down to the single
        // digit 1.
        var mantissa = text.Split('E')[0];
        var digits = new string(mantissa.Where(char.IsAsciiDigit).ToArray()).Trim('0');
        return digits.Length;
    }
}
