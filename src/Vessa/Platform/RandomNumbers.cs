using System;

namespace Vessa.Platform;

/// <summary>Integer random numbers; seedable so runs can be repeated.</summary>
public sealed class RandomNumbers
{
    private Random random;

    public RandomNumbers(int? seed = null) => random = seed is { } s ? new Random(s) : new Random();

    public void Seed(int seed) => random = new Random(seed);

    /// <summary>A number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>; min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);
}
