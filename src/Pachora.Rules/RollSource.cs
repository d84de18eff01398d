using System.Runtime.CompilerServices;

namespace Pachora.Rules;

/// <summary>
/// The match's own random source: draw n is SplitMix64's output for seed + n × 0x9E3779B97F4A7C15 (n = 1, 2, …), and a
/// whole number below k is taken from the draw's high 32 bits by multiplication, drawing again while the product's
/// low half falls in the first 2^32 mod k values, so every value is equally likely. Anyone who knows the seed and
/// the counter can draw the same numbers again.
/// </summary>
public struct RollSource
{
    private const ulong Gamma = 0x9E3779B97F4A7C15UL;

    public RollSource(ulong seed, ulong counter = 0)
    {
        Seed = seed;
        Counter = counter;
    }

    /// <summary>The seed a room commits to before the first roll.</summary>
    public ulong Seed { get; private set; }

    /// <summary>Draws made so far.</summary>
    public ulong Counter { get; private set; }

    /// <summary>The next 64 random bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong Next()
    {
        Counter++;
        return Output(Seed, Counter);
    }

    /// <summary>A whole number from 0 to <paramref name="bound"/> - 1, each equally likely.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Below(int bound)
    {
        if (bound <= 0) throw new ArgumentOutOfRangeException(nameof(bound), bound, "The bound must be positive.");
        var counter = Counter;
        var value = Below(Seed, ref counter, (uint)bound);
        Counter = counter;
        return value;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="maxExclusive"/> - 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Range(int min, int maxExclusive) => min + Below(maxExclusive - min);

    /// <summary>
    /// <see cref="Range"/> on a seed and a counter the caller holds in locals, so that a run of draws keeps them in
    /// registers rather than in the source; the caller checks the bounds and writes the counter back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Range(ulong seed, ref ulong counter, int min, int maxExclusive) => min + Below(seed, ref counter, (uint)(maxExclusive - min));

    /// <summary>Draw <paramref name="n"/>'s 64 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Output(ulong seed, ulong n)
    {
        var z = unchecked(seed + n * Gamma);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Below(ulong seed, ref ulong counter, uint k)
    {
        var product = (Output(seed, ++counter) >> 32) * k;
        // Only a product whose low half falls below k can be one of the few to draw again.
        if ((uint)product < k) (product, counter) = DrawAgainBelow(seed, counter, product, k);
        return (int)(product >> 32);
    }

    private static (ulong Product, ulong Counter) DrawAgainBelow(ulong seed, ulong counter, ulong product, uint k)
    {
        var threshold = unchecked(0u - k) % k;
        while ((uint)product < threshold) product = (Output(seed, ++counter) >> 32) * k;
        return (product, counter);
    }
}
