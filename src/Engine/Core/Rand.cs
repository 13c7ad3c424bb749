namespace Engine.Core;

/// <summary>Uniform random integers from the engine's generator.</summary>
public static class Rand
{
    /// <summary>An integer from min (inclusive) to max (exclusive); min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : World.Current.Random.Next(minInclusive, maxExclusive);
}
