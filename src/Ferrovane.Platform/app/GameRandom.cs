namespace Ferrovane.Platform.App;

/// <summary>The one source of random draws of a run; <c>--seed</c> makes a run repeatable.</summary>
public static class GameRandom
{
    private static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A seed for a part of the run that must be repeatable on its own (one stage's run, for its replay).</summary>
    public static int NextSeed() => _random.Next();

    /// <summary>A whole number in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => _random.Next(min, maxExclusive);

    /// <summary>A number in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
