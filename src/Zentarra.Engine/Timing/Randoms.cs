/*
 * Two IRandom sources with the same range rule: one repeats its draws for an equal seed and call
 * order, the other uses the process-wide Random.Shared.
 */
namespace Zentarra.Engine.Timing;

/// <summary>Reproducible draws for tests and flows.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random _random;

    public SeededRandom(int seed) => _random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive)
    {
        // An empty or reversed range, such as (5, 2), gives 5 without using up a draw.
        if (maxExclusive <= minInclusive) return minInclusive;
        return _random.Next(minInclusive, maxExclusive);
    }

    public float Value() => _random.NextSingle();
}

/// <summary>The window's random source.</summary>
public sealed class SystemRandom : IRandom
{
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return Random.Shared.Next(minInclusive, maxExclusive);
    }

    public float Value() => Random.Shared.NextSingle();
}
