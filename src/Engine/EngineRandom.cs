namespace Bettascape.Engine;

/// <summary>The world's one random generator; seeded so tests repeat. Frame-loop thread only.</summary>
public sealed class EngineRandom
{
    private readonly Random _random;

    public EngineRandom(int seed) => _random = new Random(seed);

    /// <summary>A whole number in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [<paramref name="minInclusive"/>, <paramref name="maxInclusive"/>], both ends reachable.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        const int steps = 1 << 24;
        float t = _random.Next(0, steps + 1) / (float)steps;
        return minInclusive + (maxInclusive - minInclusive) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
