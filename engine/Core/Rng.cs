namespace Nubiro.Engine;

/// <summary>Seeded random numbers of the current runtime.</summary>
public static class Rng
{
    /// <summary>A whole number in [min, max).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : EngineRuntime.Current.Random.Next(minInclusive, maxExclusive);

    /// <summary>A number in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)EngineRuntime.Current.Random.NextDouble() * (max - min);

    /// <summary>A number in [0, 1].</summary>
    public static float Value => (float)EngineRuntime.Current.Random.NextDouble();

    public static void InitState(int seed) => EngineRuntime.Current.Random = new Random(seed);
}
