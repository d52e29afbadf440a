namespace QuorelCode.Engine;

/// <summary>
/// The game's shared random source for rule and look choices (thinking waits, skins, seeds of the
/// seat generators). One stream on the main thread; seeding it makes whole runs repeatable.
/// </summary>
public static class GameRandom
{
    private static Random _random = new();

    /// <summary>Restarts the stream from a seed (tests, the headless simulator).</summary>
    public static void InitState(int seed) => _random = new Random(seed);

    /// <summary>Back to an unseeded stream.</summary>
    public static void Reset() => _random = new Random();

    /// <summary>The stream itself, for code that takes a <see cref="System.Random"/>.</summary>
    public static Random Source => _random;

    /// <summary>An integer from min up to but not including max (min when max ≤ min).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float from min to max.</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public static float value => (float)_random.NextDouble();
}
