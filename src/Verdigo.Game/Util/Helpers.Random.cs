using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public static partial class Helpers
{
    private const float FullTurn = 360f;

    private static System.Random? _rng;

    /// <summary>
    /// The generator of <see cref="Shuffle{T}"/>: a stream of its own, seeded from the engine's random source when
    /// first used after a reset (so from the clock in a normal run, and the same in every headless replay). Tests
    /// may replace it with a seeded one.
    /// </summary>
    public static System.Random rng
    {
        get => _rng ??= RandomSource.Fork();
        set => _rng = value;
    }

    /// <summary>A random integer at least <paramref name="minInclusive"/> and below <paramref name="maxExclusive"/>, from the engine's random source.</summary>
    public static int Random(int minInclusive, int maxExclusive) => RandomSource.Range(minInclusive, maxExclusive);

    /// <summary>A random float from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both included, from the engine's random source.</summary>
    public static float Random(float minInclusive, float maxInclusive) =>
        minInclusive + (maxInclusive - minInclusive) * (float)(RandomSource.Range(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>Three independent angles in degrees from 0 to 360, for x, y and z.</summary>
    public static Vector3 RandomEulerRotation
    {
        get
        {
            return new Vector3(RandomSource.value * FullTurn, RandomSource.value * FullTurn, RandomSource.value * FullTurn);
        }
    }

    /// <summary>Shuffles a list in place with <see cref="rng"/> (Fisher-Yates, from the end).</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (var n = list.Count; n > 1; n--)
        {
            var k = rng.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    private static void ResetRandom() => _rng = null;
}
