namespace Verdigo.Engine;

/// <summary>
/// The one random source of the engine and the game: every draw (shakes, effects, type-data picks, the swing's
/// break-apart, sound variants, shuffles) comes from it or from a generator it seeded. A process seeds it from the
/// clock; a headless host reseeds it with a fixed seed, so that the same input script replays the same run.
/// </summary>
public static class RandomSource
{
    private static Random _Generator = ClockSeeded();

    /// <summary>The generator itself; a test may put a scripted one in its place.</summary>
    public static Random generator
    {
        get => _Generator;
        set => _Generator = value;
    }

    /// <summary>Starts the source again from a seed.</summary>
    public static void Seed(int seed) => _Generator = new Random(seed);

    /// <summary>An integer at least <paramref name="minInclusive"/> and below <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) => _Generator.Next(minInclusive, maxExclusive);

    /// <summary>A float from 0 (inclusive) to 1 (exclusive).</summary>
    public static float value => _Generator.NextSingle();

    /// <summary>A new generator seeded from this source, for a part that keeps a stream of its own (a particle burst).</summary>
    public static Random Fork() => new(_Generator.Next());

    [StaticReset]
    internal static void Reset() => _Generator = ClockSeeded();

    private static Random ClockSeeded() => new((int)Time.Clock.UtcNow.Ticks);
}
