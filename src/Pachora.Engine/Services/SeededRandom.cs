namespace Pachora.Engine;

/// <summary>A random source that repeats its sequence for the same seed; without a seed it is seeded from the system.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random random;

    public SeededRandom(int seed) => random = new Random(seed);

    public SeededRandom() => random = new Random();

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return random.Next(minInclusive, maxExclusive);
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        return minInclusive + (float)random.NextDouble() * (maxInclusive - minInclusive);
    }

    public double NextDouble() => random.NextDouble();
}
