namespace Ludo.Engine.Platform;

/// <summary>Uniform random integers from a half-open range: min included, max excluded.</summary>
public interface IRandomSource
{
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>The engine's random source; the same seed gives the same match.</summary>
public sealed class SeededRandom(int seed) : IRandomSource
{
    readonly Random _random = new(seed);

    public int Seed { get; } = seed;

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
}
