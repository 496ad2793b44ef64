namespace ParcelYard.Engine;

/// <summary>
/// A uniform random source owned by one engine. Unseeded it draws from a time-based seed; <see cref="Seed"/> restarts
/// it on a known sequence.
/// </summary>
public sealed class RandomSource
{
    private System.Random generator = new();

    public void Seed(int seed) => generator = new System.Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)(generator.Next(0, 16777217) / 16777216.0);

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).</summary>
    public int Range(int minInclusive, int maxExclusive) => generator.Next(minInclusive, maxExclusive);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);
}

/// <summary>The random source of the engine running on this thread.</summary>
public static class EngineRandom
{
    public static float Value => GameEngine.Current.Random.Value;

    public static int Range(int minInclusive, int maxExclusive) => GameEngine.Current.Random.Range(minInclusive, maxExclusive);

    public static float Range(float min, float max) => GameEngine.Current.Random.Range(min, max);
}
