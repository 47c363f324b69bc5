/*
 * Checks the simplex noise that deformers draw on: its range and spread, its smoothness, its exact
 * values, and the agreement of the eight-wide sampler with the single one. Points come from seeded
 * generators, so each run sees the same samples. The last two tests compare raw bits, so a change
 * to the arithmetic that only alters rounding can fail them.
 */
using System.Numerics;
using System.Runtime.Intrinsics;
using Veltrane.Engine.Deformation;

namespace Veltrane.Engine.Tests.Deformation;

public class SimplexNoiseTests
{
    [Fact]
    public void Noise_stays_in_range_varies_and_is_zero_on_the_lattice()
    {
        var random = new Random(7);
        // Each starts at the opposite end of the allowed range, so real samples replace them.
        float min = 1, max = -1;
        double sum = 0, sumSquares = 0;
        const int samples = 20000;
        for (var i = 0; i < samples; i++)
        {
            var p = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 40f - new Vector3(20f);
            var n = SimplexNoise.Sample(p);
            Assert.InRange(n, -1f, 1f);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
            sum += n;
            sumSquares += n * n;
        }
        var mean = sum / samples;
        // The root of the mean square less the squared mean. Noise that was nearly flat would stay
        // in range but fail here.
        var deviation = Math.Sqrt(sumSquares / samples - mean * mean);

        Assert.InRange(mean, -0.05, 0.05);
        Assert.True(deviation > 0.15, $"deviation {deviation}");
        Assert.True(min < -0.6f && max > 0.6f, $"range {min}..{max}");
        // The usual skew adds a third of the coordinates' sum, 6 / 3 = 2, to each, which gives (5,
        // 0, 7): whole numbers, hence a lattice corner.
        Assert.Equal(0f, SimplexNoise.Sample(new Vector3(3, -2, 5)));
    }

    [Fact]
    public void Noise_is_continuous_with_a_bounded_slope()
    {
        var random = new Random(11);
        const float step = 1e-3f;
        for (var i = 0; i < 5000; i++)
        {
            var p = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 10f;
            // Unit length makes the distance between the two samples equal to the step, so the
            // change divided by it is the slope.
            var d = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var change = MathF.Abs(SimplexNoise.Sample(p + d * step) - SimplexNoise.Sample(p));
            Assert.True(change < 10f * step, $"slope {change / step} at {p}");
        }
    }

    /// <summary>
    /// The noise's values are the shape's look: a faster sampler must give back the very same bits.
    /// The sum pins 100,000 samples over the range the deformers use, ties on cell borders included.
    /// </summary>
    [Fact]
    public void The_values_are_the_ones_the_deformers_were_tuned_with()
    {
        var random = new Random(23);
        // An FNV-style hash taking a whole 32-bit word at a time. It depends on order, so adding,
        // dropping or reordering calls to the generator changes the result even if the noise is
        // the same.
        var hash = 2166136261u;
        for (var i = 0; i < 100_000; i++)
        {
            // Every fourth point on a grid of thirds, where the lattice's skewed offsets tie.
            var p = i % 4 == 0
                ? new Vector3(random.Next(-30, 30), random.Next(-30, 30), random.Next(-30, 30)) / 3f
                : new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 12f - new Vector3(6f);
            hash = (hash ^ BitConverter.SingleToUInt32Bits(SimplexNoise.Sample(p))) * 16777619u;
        }
        Assert.Equal(3952561373u, hash);
    }

    [Fact]
    public void Eight_points_at_once_give_the_same_bits_as_one_at_a_time()
    {
        var random = new Random(29);
        // The buffers are allocated once outside the loop, since stack memory is only released
        // when the method returns.
        Span<float> x = stackalloc float[8], y = stackalloc float[8], z = stackalloc float[8], wide = stackalloc float[8];
        for (var round = 0; round < 20_000; round++)
        {
            // Two or three of the eight lanes get grid points in each round and the rest random
            // ones, so neighbouring lanes take different ways through the lattice. Lane 7 reaches
            // out to 2000 either way, the others to 6.
            for (var l = 0; l < 8; l++)
            {
                // Grid points of thirds (ties in the lattice walk), far points and the usual range.
                var p = (round + l) % 3 == 0
                    ? new Vector3(random.Next(-30, 30), random.Next(-30, 30), random.Next(-30, 30)) / 3f
                    : new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * (l == 7 ? 4000f : 12f) - new Vector3(l == 7 ? 2000f : 6f);
                (x[l], y[l], z[l]) = (p.X, p.Y, p.Z);
            }
            SimplexNoise.Sample(Vector256.Create<float>(x), Vector256.Create<float>(y),
                Vector256.Create<float>(z)).CopyTo(wide);
            for (var l = 0; l < 8; l++)
            {
                var one = SimplexNoise.Sample(new Vector3(x[l], y[l], z[l]));
                // Comparing bits also tells 0 from -0, which == would treat as equal.
                Assert.True(BitConverter.SingleToUInt32Bits(one) == BitConverter.SingleToUInt32Bits(wide[l]),
                    $"({x[l]}, {y[l]}, {z[l]}): {one} one at a time, {wide[l]} eight at once");
            }
        }
    }
}
