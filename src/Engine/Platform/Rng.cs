namespace RouteRunner.Engine.Platform;

/// <summary>The game's random integers; seeded from --seed (headless default 1) or the clock.</summary>
public static class Rng
{
    private static Random random = new(1);
    public static int Seed { get; private set; } = 1;

    public static void SetSeed(int seed) { Seed = seed; random = new Random(seed); }

    /// <summary>An integer from min up to but not including max; min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
    public static float Value => (float)random.NextDouble();
}
