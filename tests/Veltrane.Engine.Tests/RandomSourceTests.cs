/*
 * Checks that a seeded random source repeats its sequence and that its ranges keep their bounds.
 * Seeds are fixed throughout, so a run gives the same draws each time and the statistical checks
 * cannot fail by chance now and then.
 */
namespace Veltrane.Engine.Tests;

public sealed class RandomSourceTests
{
    /// <summary>
    /// Interleaves the three kinds of draw, widened to double, so that equal lists mean the whole
    /// mixed sequence matched.
    /// </summary>
    private static List<double> Draws(RandomSource r) =>
        Enumerable.Range(0, 100).Select(i => (i % 3) switch
        {
            0 => r.Value,
            1 => (double)r.Range(-5f, 5f),
            _ => r.Range(0, 1000),
        }).ToList();

    [Fact]
    public void A_seeded_run_repeats_and_reseeding_starts_it_again()
    {
        var first = Draws(new RandomSource(42));
        Assert.Equal(first, Draws(new RandomSource(42)));
        Assert.NotEqual(first, Draws(new RandomSource(43)));

        var r = new RandomSource(42);
        Draws(r);
        r.Reseed(42);
        Assert.Equal(first, Draws(r));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(0, 1)]
    [InlineData(10, 16)]
    public void Integer_range_covers_min_to_one_below_max(int min, int max)
    {
        var r = new RandomSource(1);
        var seen = new HashSet<int>();
        // With at most six possible values, 5000 draws leave practically no chance of missing one.
        // For -2 and 2 the set must be -2, -1, 0, 1.
        for (var i = 0; i < 5000; i++) seen.Add(r.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void An_empty_integer_range_gives_min(int min, int max)
    {
        var r = new RandomSource(1);
        Assert.Equal(min, r.Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(0.9f, 1f)]
    [InlineData(-5f, -4.9f)]
    [InlineData(3f, 3f)]
    [InlineData(2f, 1f)]
    [InlineData(-1000f, 1e6f)]
    public void Float_range_stays_within_its_bounds(float a, float b)
    {
        var r = new RandomSource(3);
        // The bounds may come reversed, as in (2, 1), so they are sorted before checking.
        var lo = MathF.Min(a, b);
        var hi = MathF.Max(a, b);
        var sum = 0.0;
        // At this count the mean's standard error is about 0.2% of the width, well inside the 2%
        // allowed either side.
        const int n = 20_000;
        for (var i = 0; i < n; i++)
        {
            var x = r.Range(a, b);
            Assert.InRange(x, lo, hi);
            sum += x;
        }
        // Uniform: the mean sits near the middle.
        Assert.InRange(sum / n, lo + (hi - lo) * 0.48, lo + (hi - lo) * 0.52 + 1e-6);
    }

    [Fact]
    public void Value_is_within_0_and_1()
    {
        var r = new RandomSource(9);
        for (var i = 0; i < 20_000; i++) Assert.InRange(r.Value, 0f, 1f);
    }
}
