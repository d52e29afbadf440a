namespace QuorelCode.Engine;

/// <summary>
/// The game's shared random sources, one stream each on the main thread. <see cref="Source"/> is for
/// draws that decide how things go (seeds of the seat generators, rule choices);
/// <see cref="Cosmetic"/> for draws that only change how things look or how long they take (thinking
/// waits, throws, skins, bubbles), so that what is drawn on screen never shifts a deciding draw.
/// Seeding makes whole runs repeatable.
/// </summary>
public static class GameRandom
{
    private static Random _random = new();
    private static Random _cosmetic = new();

    /// <summary>Restarts both streams from a seed (tests, the headless simulator).</summary>
    public static void InitState(int seed)
    {
        _random = new Random(seed);
        _cosmetic = new Random(unchecked((seed * -1640531535) ^ 0x5bd1e995));
    }

    /// <summary>Plays from these streams from now on (the simulator hands in one pair per game).</summary>
    public static void Use(Random source, Random cosmetic)
    {
        _random = source ?? throw new ArgumentNullException(nameof(source));
        _cosmetic = cosmetic ?? throw new ArgumentNullException(nameof(cosmetic));
    }

    /// <summary>Back to unseeded streams.</summary>
    public static void Reset()
    {
        _random = new Random();
        _cosmetic = new Random();
    }

    /// <summary>The deciding stream itself, for code that takes a <see cref="System.Random"/>.</summary>
    public static Random Source => _random;

    /// <summary>The stream of draws that change only looks and timing.</summary>
    public static Random Cosmetic => _cosmetic;

    /// <summary>An integer from min up to but not including max (min when max ≤ min).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float from min to max.</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public static float value => (float)_random.NextDouble();
}
