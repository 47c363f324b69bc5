namespace Veltrane.Engine;

/// <summary>The one uniform random generator every draw of a scene shares; seedable for repeatable runs.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => _random.Next(0, Steps + 1) / (float)Steps;

    private const int Steps = 1 << 24;

    /// <summary>Uniform in [min, max], both ends included; the ends may come in either order.</summary>
    public float Range(float min, float max)
    {
        var x = min + (max - min) * Value;
        // Rounding in the sum can step just past the far end.
        return min <= max ? Math.Clamp(x, min, max) : Math.Clamp(x, max, min);
    }

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
}
